using System.Numerics;
using Engine.SceneGraph;
using Engine.UI;

/// <summary>
/// Keeps a full-screen picture's shape: it grows the rectangle to cover its parent at the
/// picture's aspect ratio (cutting off what overhangs), whatever the window's shape.
/// </summary>
public class CoverFit : Component
{
    Vector2 mParentSize = new(-1, -1);

    protected override void OnLateUpdate()
    {
        var raw = GetComponent<RawImage>();
        var rt = RectTransform.Of(Owner);
        var parent = rt.ParentRect;
        if (raw?.Texture == null || parent == null) return;
        var ps = parent.Size;
        if (ps == mParentSize) return;
        mParentSize = ps;
        float aspect = raw.Texture.Width / (float)Math.Max(1, raw.Texture.Height);
        var size = ps.X / Math.Max(1f, ps.Y) > aspect ? new Vector2(ps.X, ps.X / aspect) : new Vector2(ps.Y * aspect, ps.Y);
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
    }
}
