using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.SceneGraph;

/// <summary>
/// Sizes a full-screen plane (a 10 × 10 plane in its local x-z, turned to face the camera) to the
/// main camera's view whenever the view's shape changes, so a window of any shape is filled:
/// a painting covers the view keeping its own proportions (the parts beyond the view are cut off),
/// a frame is stretched to the view so its edges lie along the screen's edges.
/// </summary>
public class ViewFill : Component
{
    const float PlaneSize = 10f;

    /// <summary>The plane to size; its y scale is kept.</summary>
    public Transform Target;
    /// <summary>Width over height of the painting when it keeps its proportions; 0 stretches to the view.</summary>
    public float Aspect;
    /// <summary>Size beyond the view, as a factor and in world units per axis (the camera shake must not show an edge).</summary>
    public float Grow = 1f;
    public Vector2 Pad;

    float _width, _height;

    protected override void OnStart() => Fit();
    protected override void OnLateUpdate() => Fit();

    void Fit()
    {
        var cam = Camera.Main;
        if (cam == null || !Alive.Is(Target)) return;
        float h = 2 * (cam.Orthographic ? cam.OrthographicSize : MathF.Tan(cam.FieldOfView * 0.5f * MathEx.Deg2Rad) * MathF.Abs(Transform.Position.Z - cam.Transform.Position.Z));
        float w = h * cam.Aspect;
        if (w == _width && h == _height) return;
        _width = w; _height = h;
        var (fw, fh) = Size(w, h, Aspect, Grow, Pad);
        Target.LocalScale = new Vector3(fw / PlaneSize, Target.LocalScale.Y, fh / PlaneSize);
    }

    /// <summary>The plane's width and height for a view of w × h.</summary>
    public static (float w, float h) Size(float w, float h, float aspect, float grow, Vector2 pad)
    {
        float needW = w * grow + pad.X, needH = h * grow + pad.Y;
        if (aspect <= 0) return (needW, needH);
        return needW / needH > aspect ? (needW, needW / aspect) : (needH * aspect, needH);
    }
}
