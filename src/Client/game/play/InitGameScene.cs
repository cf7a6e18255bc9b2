using System.Collections;
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Logging;
using Engine.Net;
using Engine.Rendering;
using Engine.SceneGraph;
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
    /// <summary>Port of the verification endpoint.</summary>
    public const int VerifyPort = 50001;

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
        if (!TryEndpoint(host, out string hostName, out int port)) { Log.Warning("InitGameScene: bad verification host " + host); return; }
        var record = new VerifyRecord { version = "1.0.0", channel = "test", cardno = "110101199001010000", name = "测试" };
        var body = JsonSerializer.Serialize(record, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        var req = WebRequest.Post("http://" + hostName + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/app/Micro/Verify", body, "application/json");
        req.SetHeader("USER-TOKEN", "test-token");
        req.SetHeader("USER-UID", "10000");
        req.TimeoutSeconds = VerifyTimeoutSeconds;
        StartRoutine(ReadAndDiscard(req));
    }

    /// <summary>
    /// The setting names a host name or IPv4 address, optionally followed by ":" and a port
    /// (a test server's); without one the endpoint's port <see cref="VerifyPort"/> is used.
    /// </summary>
    internal static bool TryEndpoint(string setting, out string host, out int port)
    {
        host = setting;
        port = VerifyPort;
        int colon = setting.IndexOf(':');
        if (colon >= 0)
        {
            if (setting.IndexOf(':', colon + 1) >= 0) return false;
            if (!int.TryParse(setting.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) || port < 1 || port > 65535) return false;
            host = setting[..colon];
        }
        var kind = Uri.CheckHostName(host);
        return kind == UriHostNameType.Dns || kind == UriHostNameType.IPv4;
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
