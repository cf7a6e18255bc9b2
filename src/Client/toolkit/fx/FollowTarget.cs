using System.Numerics;
using Engine.SceneGraph;

/// <summary>Keeps an object at a target's position plus an offset, optionally with its rotation and scale.</summary>
public class FollowTarget : Component
{
    public SceneObject mTarget;
    public Vector3 mOffset = Vector3.Zero;
    public bool mFollowRotation;
    public bool mFollowScale;
    public bool mEnable = true;

    public void SetTarget(SceneObject target) => mTarget = target;
    public void SetOffset(float x, float y, float z) => mOffset = new Vector3(x, y, z);

    protected override void OnLateUpdate()
    {
        if (!mEnable || !Alive.Is(mTarget)) return;
        var t = mTarget.Transform;
        if (mFollowRotation) Transform.Rotation = t.Rotation;
        if (mFollowScale) Transform.LocalScale = t.LocalScale;
        Transform.Position = t.Position + mOffset;
    }
}
