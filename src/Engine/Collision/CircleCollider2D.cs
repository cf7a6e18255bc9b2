using System.Numerics;
using Engine.SceneGraph;

namespace Engine.Collision;

/// <summary>
/// A 2D circle in the x/y plane, centred on its object's position plus <see cref="Offset"/>
/// (in the object's local space). Line casts meet it while the component is enabled and its
/// object is active, and list it among equally near hits in the order it was switched on.
/// </summary>
public sealed class CircleCollider2D : Component
{
    /// <summary>Radius in the object's local units; the larger of the x and y world scales applies.</summary>
    public float Radius = 0.5f;
    /// <summary>Centre relative to the object, in its local space.</summary>
    public Vector2 Offset;

    internal int mIndex = -1;

    /// <summary>Whether casts can meet this collider now.</summary>
    public bool IsCastable => IsActiveAndEnabled && Radius > 0;

    /// <summary>The circle's centre in world x and y.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var t = Transform;
            if (Offset == Vector2.Zero) { var p = t.Position; return new Vector2(p.X, p.Y); }
            var w = t.TransformPoint(new Vector3(Offset, 0));
            return new Vector2(w.X, w.Y);
        }
    }

    /// <summary>The radius in world units.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    // Casts break ties by registration order: a collider joins it when it is switched on, so one
    // switched off and on again (its object reused from a pool) comes last, as a new one does.
    protected override void OnEnabled() { if (mIndex < 0) Physics2D.Register(this); }
    protected override void OnDisabled() => Physics2D.Unregister(this);
    protected override void OnDestroyed() => Physics2D.Unregister(this);
}
