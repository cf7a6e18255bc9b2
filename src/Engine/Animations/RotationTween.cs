using System.Numerics;
using Engine.Core;

namespace Engine.Animations;

/// <summary>
/// A rotation tween towards Euler angles: the shortest way between the two rotations, or the
/// whole difference of each angle from the start's angles (read back in 0 to 360).
/// </summary>
public sealed class RotationTween : Tween
{
    readonly Func<Quaternion> mGetter;
    readonly Action<Quaternion> mSetter;
    readonly RotateMode mMode;
    Quaternion mFromQ, mToQ;
    Vector3 mFromE;
    public Vector3 EndAngles { get; }

    internal RotationTween(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endAngles, RotateMode mode, float duration) : base(duration)
    {
        mGetter = getter; mSetter = setter; EndAngles = endAngles; mMode = mode;
    }

    protected override void Begin()
    {
        mFromQ = mGetter();
        mFromE = MathEx.ToEuler(mFromQ);
        mToQ = MathEx.Euler(EndAngles);
    }

    protected override void Apply(float k)
    {
        if (mMode == RotateMode.WholeAngle) mSetter(MathEx.Euler(Vector3.Lerp(mFromE, EndAngles, k)));
        else mSetter(Tweens.SlerpUnclamped(mFromQ, mToQ, k));
    }
}
