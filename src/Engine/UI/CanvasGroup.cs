using Engine.SceneGraph;

namespace Engine.UI;

/// <summary>
/// An alpha for everything under an object: the canvas pass multiplies the alpha of every graphic
/// of the object and its descendants by it (nested groups multiply), on top of each graphic's own
/// colour and fade.
/// </summary>
public sealed class CanvasGroup : Component
{
    float mAlpha = 1f;

    internal override bool WantsUpdate => false;

    /// <summary>0 (invisible) to 1 (as the graphics are).</summary>
    public float Alpha { get => mAlpha; set => mAlpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>The product of the enabled groups on the object and its ancestors.</summary>
    public static float AlphaFor(SceneObject o)
    {
        float a = 1f;
        for (var t = o?.Transform; t != null; t = t.Parent)
        {
            var g = t.Owner.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled) a *= g.mAlpha;
        }
        return a;
    }
}
