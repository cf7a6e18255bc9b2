using Engine.SceneGraph;

namespace Engine.UI;

/// <summary>
/// Something on a UI object that tells layouts the size it would like: texts their unwrapped
/// width and wrapped height, images their sprite's size. -1 means no preference.
/// </summary>
public interface ILayoutElement
{
    float PreferredWidth { get; }
    float PreferredHeight { get; }
}

public static class LayoutElements
{
    /// <summary>The largest preferred width (axis 0) or height (axis 1) among the object's enabled layout elements but <paramref name="except"/>; 0 when none.</summary>
    public static float LargestPreferred(SceneObject o, int axis, object except = null)
    {
        float best = 0;
        if (!Alive.Is(o)) return best;
        foreach (var c in o.mComponents)
        {
            if (c == except || c is not ILayoutElement le || !c.Enabled || !c.IsAlive) continue;
            float v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            if (v > best) best = v;
        }
        return best;
    }
}
