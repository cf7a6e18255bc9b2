using System.Numerics;
using Engine.SceneGraph;

namespace Engine.Animations;

/// <summary>Turns a transform's forward axis towards a world point (world up), the shortest way.</summary>
public sealed class LookAtTween : Tween
{
    readonly Transform mTarget;
    readonly Vector3 mPoint;
    Quaternion mFrom, mTo;

    internal LookAtTween(Transform target, Vector3 point, float duration) : base(duration) { mTarget = target; mPoint = point; }

    protected override void Begin()
    {
        mFrom = mTarget.Rotation;
        mTo = Tweens.LookRotation(mPoint - mTarget.Position, Vector3.UnitY, mFrom);
    }

    protected override void Apply(float k)
    {
        if (Alive.Is(mTarget)) mTarget.Rotation = Tweens.SlerpUnclamped(mFrom, mTo, k);
    }
}
