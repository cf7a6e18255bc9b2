using System.Numerics;
using Engine.Devices;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// A UI canvas: the root of a tree of graphics drawn over the world in <see cref="SortingOrder"/>.
/// In camera space the canvas sits <see cref="PlaneDistance"/> in front of its camera and fills its
/// view; its rectangle is the screen size divided by the scale factor of its <see cref="CanvasScaler"/>.
/// A nested canvas with <see cref="OverrideSorting"/> draws as its own layer with its own order.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The canvases of the world; a world reset starts a new one.</summary>
    internal sealed class State { internal readonly List<Canvas> All = new(); }
    static List<Canvas> sCanvases => EngineState.Current.Canvases.All;
    static int sRegistration;
    int mRegistration;

    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;
    public UICamera WorldCamera;
    public float PlaneDistance = 100f;
    public int SortingOrder;
    /// <summary>The sorting layer's id; kept for the scripts that set it (one layer is drawn here).</summary>
    public int SortingLayerID;
    public bool OverrideSorting;


    internal override bool WantsUpdate => false;

    public RectTransform RectTransform => RectTransform.Of(Owner);

    /// <summary>Reference units to screen pixels.</summary>
    public float ScaleFactor => IsRootCanvas ? (GetComponent<CanvasScaler>()?.GetScaleFactor(Screen.Width, Screen.Height) ?? 1f) : RootCanvas.ScaleFactor;

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas ParentCanvas
    {
        get
        {
            for (var t = Transform?.Parent; t != null; t = t.Parent)
            {
                var c = t.Owner.GetComponent<Canvas>();
                if (c != null && Alive.Is(c)) return c;
            }
            return null;
        }
    }

    public Canvas RootCanvas { get { var c = this; for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas) c = p; return c; } }

    /// <summary>The order the canvas's layer is drawn in (and hit in, highest first).</summary>
    public int EffectiveSortingOrder => IsRootCanvas || OverrideSorting ? SortingOrder : ParentCanvas.EffectiveSortingOrder;

    /// <summary>Whether it draws as a layer of its own (a root canvas or one with override sorting).</summary>
    public bool IsLayer => IsRootCanvas || OverrideSorting;

    protected override void OnCreate()
    {
        RectTransform.Of(Owner).mCanvas = this;
        mRegistration = ++sRegistration;
        if (Owner.Layer == Layers.Default) Owner.Layer = Layers.UI;
    }

    protected override void OnEnabled() { lock (sCanvases) if (!sCanvases.Contains(this)) sCanvases.Add(this); }
    protected override void OnDisabled() { lock (sCanvases) sCanvases.Remove(this); }
    protected override void OnDestroyed() { lock (sCanvases) sCanvases.Remove(this); }

    /// <summary>Enabled canvases that draw as layers, in drawing order (lowest sorting order first).</summary>
    public static List<Canvas> DrawLayers()
    {
        var all = new List<Canvas>();
        DrawLayers(all);
        return all;
    }

    static readonly Comparison<Canvas> sLayerOrder = (a, b) =>
    {
        int c = a.EffectiveSortingOrder.CompareTo(b.EffectiveSortingOrder);
        return c != 0 ? c : a.mRegistration.CompareTo(b.mRegistration);
    };

    /// <summary>The same layers in the same order, into a list the caller keeps (no allocation per frame).</summary>
    public static void DrawLayers(List<Canvas> into)
    {
        into.Clear();
        lock (sCanvases)
        {
            foreach (var c in sCanvases)
                if (c.IsActiveAndEnabled && c.IsLayer) into.Add(c);
        }
        into.Sort(sLayerOrder);
    }

    /// <summary>The canvas whose layer a UI element draws in.</summary>
    public static Canvas FindFor(Component c)
    {
        for (var t = c?.Transform; t != null; t = t.Parent)
        {
            var cv = t.Owner.GetComponent<Canvas>();
            if (cv != null && Alive.Is(cv)) return cv;
        }
        return null;
    }

    /// <summary>Size of the canvas rectangle in reference units.</summary>
    public Vector2 Size
    {
        get
        {
            if (!IsRootCanvas) return RectTransform.Size;
            float sf = ScaleFactor;
            return new Vector2(Screen.Width / sf, Screen.Height / sf);
        }
    }

    /// <summary>
    /// Updates a root canvas's rectangle from the screen and places it in front of its camera
    /// (camera space) or over the screen pixels (overlay).
    /// </summary>
    public void Refresh()
    {
        if (!IsRootCanvas || RenderMode == RenderMode.WorldSpace) return;
        float sf = ScaleFactor;
        var size = new Vector2(Screen.Width / sf, Screen.Height / sf);
        Vector3 pos; Quaternion rot; float scale;
        var cam = WorldCamera;
        if (RenderMode == RenderMode.ScreenSpaceCamera && Alive.Is(cam))
        {
            var ct = cam.Transform;
            pos = ct.Position + ct.Forward * PlaneDistance;
            rot = ct.Rotation;
            float viewHeight = cam.Orthographic ? cam.OrthographicSize * 2f
                : 2f * PlaneDistance * MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
            scale = viewHeight / Math.Max(1e-6f, size.Y);
        }
        else
        {
            pos = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0);
            rot = Quaternion.Identity;
            scale = sf;
        }
        var t = Transform;
        if (Vector3.DistanceSquared(t.Position, pos) > 1e-8f) t.Position = pos;
        if (Quaternion.Dot(t.Rotation, rot) < 0.999999f) t.Rotation = rot;
        var ps = t.Parent?.LossyScale ?? Vector3.One;
        var ls = new Vector3(scale / NonZero(ps.X), scale / NonZero(ps.Y), scale / NonZero(ps.Z));
        if (Vector3.DistanceSquared(t.LocalScale, ls) > 1e-12f) t.LocalScale = ls;
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-9f ? 1f : v;

    /// <summary>A screen point (pixels, origin bottom-left) in the root canvas's local units (origin at its centre).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var root = RootCanvas;
        float sf = root.ScaleFactor;
        return (screen - new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f)) / sf;
    }

    /// <summary>A point in the root canvas's local units to screen pixels (origin bottom-left).</summary>
    public Vector2 CanvasToScreen(Vector2 local)
    {
        float sf = RootCanvas.ScaleFactor;
        return local * sf + new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
    }

    /// <summary>Matrix from an element's local space to the root canvas's local space.</summary>
    public Matrix4x4 ElementToCanvas(Transform element)
        => element.LocalToWorld * RootCanvas.Transform.WorldToLocal;

    /// <summary>A screen point in an element's local space.</summary>
    public Vector2 ScreenToLocal(Vector2 screen, Transform element)
    {
        var root = RootCanvas;
        root.Refresh();
        var c = ScreenToCanvas(screen);
        var world = root.Transform.TransformPoint(new Vector3(c, 0));
        var local = element.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>
    /// The graphics of this canvas's layer in drawing order (depth first, siblings in order),
    /// syncing each rectangle on the way; nested override-sorting canvases are left to their own layer.
    /// </summary>
    public void CollectGraphics(List<Graphic> into)
    {
        RootCanvas.Refresh();
        RectTransform.SyncAll();
        Walk(Transform, into, true, Transform.Parent == null ? 1f : CanvasGroup.AlphaFor(Transform.Parent.Owner));
    }

    static void Walk(Transform t, List<Graphic> into, bool isStart, float alpha)
    {
        var o = t.Owner;
        if (!o.ActiveSelf || !Alive.Is(o)) return;
        if (!isStart)
        {
            var cv = o.GetComponent<Canvas>();
            if (cv != null && cv.Enabled && cv.OverrideSorting) return;
        }
        var rt = o.GetComponent<RectTransform>();
        rt?.Sync();
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled) alpha *= group.Alpha;
        var comps = o.mComponents;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) { g.GroupAlpha = alpha; into.Add(g); }
        var children = t.mChildren;
        for (int i = 0; i < children.Count; i++) Walk(children[i], into, false, alpha);
    }
}
