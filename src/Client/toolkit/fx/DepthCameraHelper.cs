using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using PemoClient;

/// <summary>
/// A shadow-depth camera: follows an object from the light's direction, draws the scene's depth
/// with the shadow-depth shader into a one-channel texture once a frame, and publishes the
/// texture and its projection for the shaders that receive the shadow.
/// </summary>
[ScriptHidden]
public class DepthCameraHelper : Component
{
    public const string CorrectMatrixName = "ShadowCorrectMatrix";
    public const string ProjectionMatrixName = "ShadowProjectionMatrix";
    public const string DepthTextureName = "ShadowDepthTexture";

    Light mMainLight;
    Camera mDepthCamera;
    RenderTexture mRenderTex;
    Matrix4x4 mMatrix;
    public int mDepthCameraDist = 10;
    public SceneObject mFollowObj;
    Vector3 mFollowOffset;
    public string mShadowShaderBundle = "shader/extra.ab";
    public string mShadowShaderName = "Shader/Shadow-Depth";

    public RenderTexture Target => mRenderTex;
    public Camera DepthCamera => mDepthCamera;
    public Vector3 FollowOffset => mFollowOffset;

    protected override void OnCreate()
    {
        mDepthCamera = GetComponent<Camera>();
        SceneObject.DontDestroyOnLoad(Owner);
    }

    /// <summary>Takes the light's direction: the camera turns like it and sits <see cref="mDepthCameraDist"/> behind the followed object.</summary>
    public void SetLight(Light l)
    {
        mMainLight = l;
        if (l == null) return;
        Transform.LocalRotation = l.Transform.LocalRotation;
        mFollowOffset = Vector3.Transform(new Vector3(0, 0, -mDepthCameraDist), Transform.LocalRotation);
    }

    public void SetFollowObj(SceneObject go) => mFollowObj = go;

    protected override void OnStart()
    {
        // Clip space −1..1 onto texture space 0..1 (the translation sits in the last row here).
        mMatrix = new Matrix4x4(
            0.5f, 0, 0, 0,
            0, 0.5f, 0, 0,
            0, 0, 0.5f, 0,
            0.5f, 0.5f, 0.5f, 1);
        Shader.SetGlobalMatrix(CorrectMatrixName, mMatrix);
        mRenderTex = new RenderTexture(1024, 1024, 0, RenderTextureFormat.R8, "ShadowDepth") { Wrap = WrapMode.Clamp, AntiAliasing = 1 };
        if (mDepthCamera == null) return;
        mDepthCamera.TargetTexture = mRenderTex;
        // It draws when this helper asks, once a frame; not again in the frame loop.
        mDepthCamera.Enabled = false;
        var shader = FindShadowShader();
        if (shader != null) mDepthCamera.SetReplacementShader(shader, "RenderType");
        else Log.Warning("DepthCameraHelper: no shader " + mShadowShaderName + " in " + mShadowShaderBundle + " (is the bundle loaded?)");
    }

    protected override void OnUpdate()
    {
        if (!Alive.Is(mFollowObj) || mDepthCamera == null || !mDepthCamera.IsAlive) return;
        Transform.Position = mFollowObj.Transform.Position + mFollowOffset;
        var proj = GL.GetGPUProjectionMatrix(mDepthCamera.ProjectionMatrix, false);
        // Projection after the view: row vectors apply left to right.
        Shader.SetGlobalMatrix(ProjectionMatrixName, mDepthCamera.WorldToCameraMatrix * proj);
        Shader.SetGlobalTexture(DepthTextureName, mRenderTex);
        mDepthCamera.Render();
    }

    protected override void OnDestroyed()
    {
        mRenderTex?.Release();
    }

    Shader FindShadowShader() => AssetManager.Instance.GetShaderDesc(mShadowShaderBundle, "shader_desc")?.GetShader(mShadowShaderName);
}
