using System.Collections;
using System.Numerics;
using System.Text.Json;
using Engine;
using PemoClient;

/// <summary>
/// Game-scene set-up: at creation the main camera and the directional light of the active
/// scene, and the leftover identity-verification request whose reply is not used.
/// </summary>
public class InitGameScene : Component
{
    /// <summary>Client setting with the host of the verification endpoint (no default: not sent when empty).</summary>
    public const string VerifyHostKey = "VerifyHost";
    /// <summary>Seconds the verification request may take before it is given up.</summary>
    public const float VerifyTimeoutSeconds = 3f;

    protected override void OnCreate()
    {
        GameLayers.Define();
        GameContent.RegisterAll();
        var cam = new SceneObject("Main Camera");
        CreateMainCamera(cam);
        var light = new SceneObject("Directional Light");
        CreateDirectionalLight(light);
        VerifyUserIdCardHttp();
    }

    public Camera CreateMainCamera(SceneObject obj)
    {
        var cam = obj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(49 / 255f, 77 / 255f, 121 / 255f, 0f);
        cam.CullingMask = LayerMask.GetMask("Fruit", "Blade", "Default");
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 1010f;
        cam.Orthographic = true;
        cam.OrthographicSize = PemoClient.UIManager.ResolutionSize.Y * 0.5f / 100f; // 100 design pixels make one world unit
        cam.Depth = 1;
        cam.AllowHDR = false;
        cam.AllowMSAA = false;
        cam.UseOcclusionCulling = false;
        obj.Transform.Position = new Vector3(0, 0, -10);
        obj.Transform.Rotation = Quaternion.Identity;
        obj.Tag = "MainCamera";
        return cam;
    }

    public Light CreateDirectionalLight(SceneObject obj)
    {
        var light = obj.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(200 / 255f, 200 / 255f, 200 / 255f, 1f);
        return light;
    }

    sealed class VerifyRecord
    {
        public string version { get; set; }
        public string channel { get; set; }
        public string cardno { get; set; }
        public string name { get; set; }
    }

    /// <summary>Sends the verification request once; the reply is read and dropped.</summary>
    public void VerifyUserIdCardHttp()
    {
        var host = GameConfig.GetClientConfig(VerifyHostKey, "")?.Trim();
        if (string.IsNullOrEmpty(host)) { Log.Info("InitGameScene: no verification host set; request not sent"); return; }
        if (Uri.CheckHostName(host) == UriHostNameType.Unknown) { Log.Warning("InitGameScene: bad verification host " + host); return; }
        var record = new VerifyRecord { version = "1.0.0", channel = "test", cardno = "110101199001010000", name = "测试" };
        var body = JsonSerializer.Serialize(record, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        var req = WebRequest.Post("http://" + host + ":50001/app/Micro/Verify", body, "application/json");
        req.SetHeader("USER-TOKEN", "test-token");
        req.SetHeader("USER-UID", "10000");
        req.TimeoutSeconds = VerifyTimeoutSeconds;
        StartRoutine(ReadAndDiscard(req));
    }

    static IEnumerator ReadAndDiscard(WebRequest req)
    {
        req.Send();
        yield return req;
        if (req.IsError) Log.Info("InitGameScene: verification request failed: " + req.Error);
        else _ = req.ResponseText;
        req.Dispose();
    }
}

/// <summary>The game's layer names.</summary>
public static class GameLayers
{
    public const int Fruit = 8;
    public const int Blade = 9;

    public static void Define()
    {
        LayerMask.Define("Fruit", Fruit);
        LayerMask.Define("Blade", Blade);
    }
}
