using System.Numerics;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.UI;

/// <summary>
/// Where the HUD's pop-up texts go. A pop-up is asked for at the slice; it is moved the least
/// distance that keeps all of it (its texts, their outline and the rise of its animation) inside
/// the camera's view and clear of the pop-ups still showing, so texts started together at one
/// slice stand side by side instead of in a knot, and none is cut off at a screen edge.
/// Their timing and animation are untouched.
/// </summary>
public sealed class PopupLayout
{
    const float Step = 0.2f, Reach = 7f, Gap = 0.06f, Edge = 0.08f;
    /// <summary>The most a pop-up grows round its origin while it scales in (1.25 for the texts, 1.3 for the numbers).</summary>
    const float Overshoot = 1.3f;

    readonly List<(SceneObject owner, Box box)> _shown = new();
    readonly List<WorldText> _texts = new();
    static Vector2[] _offsets;

    public struct Box
    {
        public Vector2 Min, Max;
        public readonly bool Overlaps(Box o, float gap) => Min.X < o.Max.X + gap && o.Min.X < Max.X + gap && Min.Y < o.Max.Y + gap && o.Min.Y < Max.Y + gap;
        public readonly Box Moved(Vector2 d) => new() { Min = Min + d, Max = Max + d };
    }

    /// <summary>
    /// Moves <paramref name="popup"/> (already at the wanted point, its texts set) to the nearest
    /// place inside the view that no showing pop-up covers, and remembers it while it shows.
    /// </summary>
    public void Settle(SceneObject popup)
    {
        if (!Alive.Is(popup)) return;
        for (int i = _shown.Count - 1; i >= 0; i--) // by index: no closure a pop-up
        {
            var o = _shown[i].owner;
            if (!Alive.Is(o) || !o.ActiveInHierarchy || o == popup) _shown.RemoveAt(i);
        }
        var at = new Vector2(popup.Transform.Position.X, popup.Transform.Position.Y);
        var box = Measure(popup).Moved(at);
        var view = View();
        var delta = Vector2.Zero;
        if (view is Box v)
        {
            // Pushed into the view first (a slice at the edge, or beyond it); then the nearest
            // place inside the view that is clear of the others, else the pushed-in place.
            var pushed = Clamp(box, v);
            var start = box.Moved(pushed);
            delta = pushed;
            foreach (var o in Offsets)
            {
                var b = start.Moved(o);
                if (Within(b, v) && Clear(b)) { delta = pushed + o; break; }
            }
        }
        if (delta != Vector2.Zero)
        {
            var p = popup.Transform.LocalPosition;
            popup.Transform.LocalPosition = new Vector3(p.X + delta.X, p.Y + delta.Y, p.Z);
        }
        _shown.Add((popup, box.Moved(delta)));
    }

    bool Clear(Box b)
    {
        foreach (var (owner, other) in _shown)
            if (b.Overlaps(other, Gap)) return false;
        return true;
    }

    static bool Within(Box b, Box view)
        => b.Min.X >= view.Min.X && b.Max.X <= view.Max.X && b.Min.Y >= view.Min.Y && b.Max.Y <= view.Max.Y;

    static Vector2 Clamp(Box b, Box view)
    {
        float dx = b.Min.X < view.Min.X ? view.Min.X - b.Min.X : b.Max.X > view.Max.X ? view.Max.X - b.Max.X : 0;
        float dy = b.Min.Y < view.Min.Y ? view.Min.Y - b.Min.Y : b.Max.Y > view.Max.Y ? view.Max.Y - b.Max.Y : 0;
        return new Vector2(dx, dy);
    }

    /// <summary>The main camera's view in world x and y, a little inside its edges.</summary>
    static Box? View()
    {
        var cam = Camera.Main;
        if (cam == null || !cam.Orthographic) return null;
        var c = cam.Transform.Position;
        float hh = cam.OrthographicSize - Edge, hw = cam.OrthographicSize * cam.Aspect - Edge;
        return new Box { Min = new Vector2(c.X - hw, c.Y - hh), Max = new Vector2(c.X + hw, c.Y + hh) };
    }

    /// <summary>
    /// The box of a pop-up's texts round its origin at the largest it grows, with the outline and
    /// the height its texts rise while they show.
    /// </summary>
    public Box Measure(SceneObject popup)
    {
        _texts.Clear();
        popup.GetComponentsInChildren(true, _texts);
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var t in _texts)
        {
            var offset = Vector2.Zero;
            for (var tr = t.Transform; tr != null && tr != popup.Transform; tr = tr.Parent)
                offset += new Vector2(tr.LocalPosition.X, tr.LocalPosition.Y);
            float pad = t.OutlineColor.HasValue ? t.OutlineWidth : 0;
            foreach (var q in t.Layout.Quads)
            {
                if (!q.Visible || q.IsTag) continue;
                min = Vector2.Min(min, offset + (q.Min - new Vector2(pad)) * t.CharacterSize);
                max = Vector2.Max(max, offset + (q.Max + new Vector2(pad)) * t.CharacterSize);
            }
        }
        if (min.X > max.X) return new Box();
        var anim = popup.GetComponent<PopTextAnimator>();
        if (anim != null && anim.Rise > 0) max.Y += anim.Rise;
        return new Box { Min = min * Overshoot, Max = max * Overshoot };
    }

    /// <summary>Offsets on a grid round the wanted point, nearest first.</summary>
    static Vector2[] Offsets
    {
        get
        {
            if (_offsets != null) return _offsets;
            int n = (int)(Reach / Step);
            var list = new List<Vector2>();
            for (int y = -n; y <= n; y++)
                for (int x = -n; x <= n; x++)
                    list.Add(new Vector2(x * Step, y * Step));
            // Nearest first; at equal distance up and down before sideways (texts stack as a column).
            return _offsets = list.OrderBy(o => o.LengthSquared()).ThenBy(o => MathF.Abs(o.X)).ToArray();
        }
    }
}
