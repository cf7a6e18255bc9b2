using System.Numerics;
using Engine.Core;
using Engine.Devices;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;

namespace Engine.Rendering;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// The settings every camera has, world or UI: view, clipping, clear, layers and drawing order.
/// <see cref="Camera"/> draws the world with them; <see cref="UICamera"/> places the canvases.
/// </summary>
public abstract class CameraSettings : Component
{
    public bool Orthographic;
    public float OrthographicSize = 5f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    public Color BackgroundColor = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);
    /// <summary>Layers drawn by this camera (bit per layer; -1 is every layer).</summary>
    public int CullingMask = -1;
    /// <summary>Cameras draw from the lowest depth up.</summary>
    public float Depth;
    /// <summary>Normalised viewport rectangle (x, y, width, height) from the bottom left.</summary>
    public Vector4 Rect = new(0, 0, 1, 1);
    public bool AllowHDR = true;
    public bool AllowMSAA = true;
    public bool UseOcclusionCulling = true;
}

/// <summary>
/// A camera: draws the renderers of its culling layers, cameras in order of <see cref="CameraSettings.Depth"/>.
/// Camera space has x right, y up and z along the view (a camera at z −10 with no rotation looks
/// toward +z). Viewport points are 0..1 from the bottom left, with z the distance along the view.
/// </summary>
public sealed partial class Camera : CameraSettings
{
    /// <summary>The cameras of the world; a world reset starts a new one.</summary>
    internal sealed class State
    {
        internal readonly List<Camera> All = new();
        internal Camera MainCache;
    }
    static State S => EngineState.Current.Cameras;

    bool mRegistered;

    /// <summary>The first enabled camera tagged "MainCamera", or none.</summary>
    public static Camera Main
    {
        get
        {
            if (S.MainCache != null && S.MainCache.IsActiveAndEnabled && S.MainCache.Owner.Tag == "MainCamera") return S.MainCache;
            S.MainCache = null;
            for (int i = 0; i < S.All.Count; i++)
            {
                var c = S.All[i];
                if (c.IsActiveAndEnabled && c.Owner.Tag == "MainCamera") { S.MainCache = c; break; }
            }
            return S.MainCache;
        }
    }

    /// <summary>Live cameras (enabled or not) in creation order.</summary>
    public static IReadOnlyList<Camera> All { get { Prune(); return S.All; } }

    /// <summary>Fills <paramref name="into"/> with the enabled cameras sorted by depth (no allocation when it has room).</summary>
    public static void GetDrawOrder(List<Camera> into)
    {
        into.Clear();
        Prune();
        for (int i = 0; i < S.All.Count; i++) if (S.All[i].IsActiveAndEnabled) into.Add(S.All[i]);
        // Insertion sort keeps equal depths in creation order.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i]; int j = i - 1;
            while (j >= 0 && into[j].Depth > c.Depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    static void Prune()
    {
        for (int i = S.All.Count - 1; i >= 0; i--) if (!S.All[i].IsAlive) S.All.RemoveAt(i);
    }

    protected override void OnCreate() { if (!mRegistered) { S.All.Add(this); mRegistered = true; } }
    protected override void OnCloned(Component original) { mRegistered = false; }
    protected override void OnDestroyed() { S.All.Remove(this); if (S.MainCache == this) S.MainCache = null; }

    // ---- sizes ----
    /// <summary>The camera's pixel rectangle on the screen (x, y, width, height from the bottom left).</summary>
    /// <summary>The camera's pixel rectangle on the screen, or on its target texture when it has one.</summary>
    public Vector4 PixelRect
    {
        get
        {
            var t = TargetTexture;
            float w = t != null ? t.Width : Screen.Width, h = t != null ? t.Height : Screen.Height;
            return new(Rect.X * w, Rect.Y * h, Math.Max(1, Rect.Z * w), Math.Max(1, Rect.W * h));
        }
    }
    public float PixelWidth => PixelRect.Z;
    public float PixelHeight => PixelRect.W;
    public float Aspect => PixelWidth / PixelHeight;

    // ---- matrices (row-vector convention of System.Numerics) ----
    /// <summary>
    /// World to camera space (x right, y up, z along the view), ignoring scale: from the camera's
    /// pose, or the matrix set here until <see cref="ResetWorldToCameraMatrix"/>.
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (mWorldToCamera.HasValue) return mWorldToCamera.Value;
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
        set => mWorldToCamera = value;
    }

    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>Half the view's height at a distance along the view.</summary>
    float HalfHeightAt(float z) => Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * 0.5f * MathEx.Deg2Rad) * z;

    // ---- conversions ----
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        float hh = HalfHeightAt(v.Z), hw = hh * Aspect;
        var local = new Vector3((v.X * 2 - 1) * hw, (v.Y * 2 - 1) * hh, v.Z);
        return Vector3.Transform(local, CameraToWorldMatrix);
    }

    public Vector3 WorldToViewportPoint(Vector3 p)
    {
        var local = Vector3.Transform(p, WorldToCameraMatrix);
        float hh = HalfHeightAt(local.Z), hw = hh * Aspect;
        if (MathF.Abs(hh) < 1e-9f) return new Vector3(0.5f, 0.5f, local.Z);
        return new Vector3(local.X / hw * 0.5f + 0.5f, local.Y / hh * 0.5f + 0.5f, local.Z);
    }

    /// <summary>Screen pixels (bottom-left origin) with z the distance along the view, to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 s)
    {
        var r = PixelRect;
        return ViewportToWorldPoint(new Vector3((s.X - r.X) / r.Z, (s.Y - r.Y) / r.W, s.Z));
    }

    public Vector3 WorldToScreenPoint(Vector3 p)
    {
        var v = WorldToViewportPoint(p);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Z, r.Y + v.Y * r.W, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = PixelRect;
        return new Vector3((s.X - r.X) / r.Z, (s.Y - r.Y) / r.W, s.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Z, r.Y + v.Y * r.W, v.Z);
    }

    /// <summary>The ray from the camera through a screen point: origin on the near plane, unit direction.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector3 s)
    {
        var near = ScreenToWorldPoint(new Vector3(s.X, s.Y, NearClipPlane));
        if (Orthographic) return (near, Transform.Forward);
        var far = ScreenToWorldPoint(new Vector3(s.X, s.Y, NearClipPlane + 1));
        return (near, Vector3.Normalize(far - near));
    }

    // ---- render notices (called by the backend) ----
    internal void NotifyPreRender()
    {
        var comps = Owner.mComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.mDestroyed || !c.mEnabled) continue;
            try { c.CallOnPreRender(); } catch (Exception e) { Log.Exception(c.GetType().Name + ".OnPreRender", e); }
        }
    }

    internal void NotifyPostRender()
    {
        var comps = Owner.mComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.mDestroyed || !c.mEnabled) continue;
            try { c.CallOnPostRender(); } catch (Exception e) { Log.Exception(c.GetType().Name + ".OnPostRender", e); }
        }
    }
}
