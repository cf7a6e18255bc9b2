using System.Numerics;
using Engine.Core;
using Engine.Host;

namespace Engine.Rendering;

public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2 }
public enum RenderingPath { UsePlayerSettings = -1, VertexLit = 0, Forward = 1, DeferredShading = 3 }

/// <summary>What draws a camera's picture on demand (the desktop world renderer); none headless.</summary>
public interface ICameraBackend
{
    /// <summary>Draws the camera now, into its target texture (or nowhere when it has none).</summary>
    void Render(Camera camera);
}

/// <summary>
/// Rendering on demand: a camera with a <see cref="TargetTexture"/> draws into it, every frame
/// while enabled or once per <see cref="Render"/>; its matrices can be set directly (a mirrored
/// or oblique view) and a replacement shader can draw every object in its place.
/// </summary>
public sealed partial class Camera
{
    Matrix4x4? mWorldToCamera, mProjection;

    /// <summary>The texture this camera draws into; none draws onto the screen.</summary>
    public RenderTexture TargetTexture;
    public DepthTextureMode DepthTextureMode;
    public RenderingPath RenderingPath = RenderingPath.UsePlayerSettings;

    /// <summary>The shader that draws every object while set (see <see cref="SetReplacementShader"/>).</summary>
    public Shader ReplacementShader { get; private set; }
    /// <summary>The tag that picks what the replacement shader draws; empty draws everything.</summary>
    public string ReplacementTag { get; private set; } = "";

    /// <summary>Times <see cref="Render"/> ran (the backend's frame-loop draws are not counted).</summary>
    public int RenderCount { get; private set; }

    /// <summary>The backend that draws on demand; none headless (then only the render notices run).</summary>
    public static ICameraBackend Backend => EngineBackends.Current.Cameras;

    /// <summary>
    /// Every object is drawn with <paramref name="shader"/> instead of its own, but only where the
    /// object's shader carries the tag <paramref name="tag"/> with the value the replacement's
    /// own tag has; objects without it are left out. An empty tag replaces every object's shader.
    /// </summary>
    public void SetReplacementShader(Shader shader, string tag) { ReplacementShader = shader; ReplacementTag = tag ?? ""; }
    public void ResetReplacementShader() { ReplacementShader = null; ReplacementTag = ""; }

    /// <summary>Whether the replacement shader draws a material (true when there is none).</summary>
    public bool Replaces(Material m, out Shader drawWith)
    {
        drawWith = m?.Shader;
        if (ReplacementShader == null) return m != null;
        if (m == null) return false;
        drawWith = ReplacementShader;
        if (ReplacementTag.Length == 0) return true;
        var want = TagOf(ReplacementShader, ReplacementTag);
        return want.Length > 0 && TagOf(m.Shader, ReplacementTag) == want;
    }

    /// <summary>A shader's tag; the built-in shaders carry "RenderType" "Opaque" or "Transparent" by their blending.</summary>
    public static string TagOf(Shader s, string tag)
    {
        var v = s.GetTag(tag);
        if (v.Length == 0 && tag == "RenderType" && !s.HasSource) v = s.Blend == BlendMode.Opaque ? "Opaque" : "Transparent";
        return v;
    }

    public void ResetWorldToCameraMatrix() => mWorldToCamera = null;

    /// <summary>
    /// Camera space (z along the view) to clip space (x, y, z from −w to w): from the camera's
    /// settings, or the matrix set here until <see cref="ResetProjectionMatrix"/>.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => mProjection ?? DefaultProjection();
        set => mProjection = value;
    }

    public void ResetProjectionMatrix() => mProjection = null;

    Matrix4x4 DefaultProjection()
    {
        float n = NearClipPlane, f = Math.Max(FarClipPlane, n + 1e-3f), a = Aspect;
        var m = new Matrix4x4();
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * a;
            m.M11 = 1 / w; m.M22 = 1 / h; m.M33 = 2 / (f - n); m.M43 = -(f + n) / (f - n); m.M44 = 1;
        }
        else
        {
            float t = 1 / MathF.Tan(FieldOfView * 0.5f * MathEx.Deg2Rad);
            m.M11 = t / a; m.M22 = t; m.M33 = (f + n) / (f - n); m.M34 = 1; m.M43 = 2 * f * n / (n - f);
        }
        return m;
    }

    /// <summary>
    /// The projection made oblique so that its near plane is <paramref name="clipPlane"/> (camera
    /// space, normal towards what stays visible): the far corner of the view towards the plane
    /// gives the scale, and the plane replaces the depth row.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane)
    {
        var p = ProjectionMatrix;
        if (!Matrix4x4.Invert(p, out var inv)) return p;
        var q = Vector4.Transform(new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1, 1), inv);
        float dot = Vector4.Dot(clipPlane, q);
        if (MathF.Abs(dot) < 1e-12f) return p;
        var c = clipPlane * (2f / dot);
        // The depth row of the column form is the third column here (row vectors).
        p.M13 = c.X - p.M14; p.M23 = c.Y - p.M24; p.M33 = c.Z - p.M34; p.M43 = c.W - p.M44;
        return p;
    }

    /// <summary>
    /// Draws the camera now: its before-render notice, the picture into its target texture, its
    /// after-render notice. Works on a disabled camera (cameras that only draw when asked).
    /// </summary>
    public void Render()
    {
        if (!IsAlive) return;
        RenderCount++;
        var b = Backend;
        if (b != null) { b.Render(this); return; }
        NotifyPreRender();
        if (TargetTexture != null && !TargetTexture.Released) TargetTexture.RenderedCount++;
        NotifyPostRender();
    }
}
