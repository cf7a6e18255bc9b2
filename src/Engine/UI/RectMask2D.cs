using System.Numerics;
using Engine.SceneGraph;

namespace Engine.UI;

/// <summary>
/// A 2D rectangle mask: what lies under it is seen only inside its rectangle. Effect renderers
/// under it take its world-space corners as clip values (see the UI effect controllers).
/// </summary>
public sealed class RectMask2D : Component
{
    internal override bool WantsUpdate => false;

    protected override void OnCreate() => RectTransform.Of(Owner);

    /// <summary>The nearest enabled mask on the object or above it, or none.</summary>
    public static RectMask2D Of(Component c)
    {
        for (var t = c?.Transform; t != null; t = t.Parent)
        {
            var m = t.Owner.GetComponent<RectMask2D>();
            if (m != null && m.Enabled) return m;
        }
        return null;
    }

    /// <summary>Whether a screen point (pixels, origin bottom-left) lies inside the mask.</summary>
    public bool Contains(Vector2 screenPoint) => RectTransform.Of(Owner).ContainsScreenPoint(screenPoint);
}
