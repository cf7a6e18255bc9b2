using System.Numerics;

namespace Engine;

/// <summary>
/// A 2D rectangle mask: what lies under it is seen only inside its rectangle. Canvas graphics
/// are cut to it when drawn; effect renderers under it take its world-space corners as clip
/// values (see the UI effect controllers).
/// </summary>
public sealed class RectMask2D : Component
{
    internal override bool WantsUpdate => false;
    readonly Vector3[] mCorners = new Vector3[4];

    protected override void OnCreate() => RectTransform.Of(Owner);

    /// <summary>The nearest enabled mask on the object or above it, or none.</summary>
    public static RectMask2D Of(Component c)
    {
        for (var t = c?.Transform; t != null; t = t.Parent)
        {
            var m = t.Owner.GetComponent<RectMask2D>();
            if (m != null && m.Enabled && m.IsAlive) return m;
        }
        return null;
    }

    /// <summary>The rectangle's corners in world space: bottom left, top left, top right, bottom right.</summary>
    public Vector3[] WorldCorners { get { RectTransform.Of(Owner).GetWorldCorners(mCorners); return mCorners; } }

    /// <summary>Whether a screen point (pixels, origin bottom-left) lies inside the mask.</summary>
    public bool Contains(Vector2 screenPoint) => RectTransform.Of(Owner).ContainsScreenPoint(screenPoint);
}
