using System.Numerics;
using Engine.Core;
using Engine.SceneGraph;

/// <summary>Turns an object to face back along its horizontal motion (towards where it came from), upright.</summary>
[PemoClient.ScriptHidden]
public class FollowRotator : Component
{
    Transform mTransform;
    Vector3 mOldPosition, mNewPosition, mNewForward, mNewUp;
    Quaternion mNewRotation;
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    static readonly Quaternion mZeorQuaternion = MathEx.Euler(0, 0, 0);
#pragma warning restore IDE1006

    protected override void OnCreate()
    {
        mTransform = Transform;
        mOldPosition = mTransform.Position;
    }

    protected override void OnLateUpdate()
    {
        mNewPosition = mTransform.Position;
        // Height alone does not turn it, and the old place is kept until it moves sideways.
        if (mNewPosition.X == mOldPosition.X && mNewPosition.Z == mOldPosition.Z) return;
        if (MathF.Abs(mNewPosition.X - mOldPosition.X) + MathF.Abs(mNewPosition.Z - mOldPosition.Z) > 3)
        {
            // A jump, not a motion: back to the world's axes.
            mTransform.Rotation = mZeorQuaternion;
        }
        else
        {
            mNewForward = mOldPosition - mNewPosition;
            mNewUp = Vector3.Cross(mNewForward, mTransform.Right);
            if (mNewUp.Y < 0) mNewUp = -mNewUp;
            mNewRotation = LookRotation(mNewForward, mNewUp);
            mTransform.Rotation = mNewRotation;
        }
        mOldPosition = mNewPosition;
    }

    /// <summary>The rotation whose forward axis is <paramref name="forward"/> and whose up axis leans to <paramref name="up"/>.</summary>
    internal static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
