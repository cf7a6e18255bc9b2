using System.Numerics;
using Engine.Logging;
using Engine.SceneGraph;

namespace Engine.Collision;

/// <summary>How a force or torque given to a rigid body is applied.</summary>
public enum ForceMode
{
    /// <summary>Continuous, scaled by the step time and the mass (or inertia).</summary>
    Force,
    /// <summary>Continuous, scaled by the step time only.</summary>
    Acceleration,
    /// <summary>At once, divided by the mass (or inertia).</summary>
    Impulse,
    /// <summary>At once, as a change of velocity.</summary>
    VelocityChange,
}

/// <summary>
/// A simple 3D body: it moves its own transform by its linear and angular velocity at each
/// physics step, falls under <see cref="Physics.Gravity"/> when asked, and meets nothing.
/// Inertia is that of a solid ball of <see cref="InertiaRadius"/>.
/// </summary>
public sealed class Rigidbody : Component
{
    public Vector3 Velocity;
    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity;
    public float Mass = 1f;
    /// <summary>Linear damping per second.</summary>
    public float Drag;
    /// <summary>Angular damping per second.</summary>
    public float AngularDrag = 0.05f;
    public bool UseGravity = true;
    /// <summary>Moved only by its transform; velocities are kept but not applied.</summary>
    public bool IsKinematic;
    /// <summary>Cap of the spin rate, radians per second.</summary>
    public float MaxAngularVelocity = 7f;
    /// <summary>Radius of the solid ball whose inertia the body has (2/5 m r² about every axis).</summary>
    public float InertiaRadius = 0.5f;

    Vector3 mForce, mTorque;

    public float Inertia => MathF.Max(1e-6f, 0.4f * MathF.Max(Mass, 1e-6f) * InertiaRadius * InertiaRadius);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) { Log.WarningOnce("rb-force", "Rigidbody.AddForce: not a finite vector"); return; }
        float m = MathF.Max(Mass, 1e-6f);
        switch (mode)
        {
            case ForceMode.Force: mForce += force / m; break;
            case ForceMode.Acceleration: mForce += force; break;
            case ForceMode.Impulse: Velocity += force / m; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) { Log.WarningOnce("rb-torque", "Rigidbody.AddTorque: not a finite vector"); return; }
        switch (mode)
        {
            case ForceMode.Force: mTorque += torque / Inertia; break;
            case ForceMode.Acceleration: mTorque += torque; break;
            case ForceMode.Impulse: AngularVelocity = ClampSpin(AngularVelocity + torque / Inertia); break;
            case ForceMode.VelocityChange: AngularVelocity = ClampSpin(AngularVelocity + torque); break;
        }
    }

    protected override void OnCreate() => Physics.Register(this);
    protected override void OnDestroyed() => Physics.Unregister(this);

    internal void Step(float dt)
    {
        if (IsKinematic) { mForce = mTorque = Vector3.Zero; return; }
        var a = mForce;
        if (UseGravity) a += Physics.Gravity;
        Velocity += a * dt;
        if (Drag > 0) Velocity *= MathF.Max(0, 1 - Drag * dt);
        AngularVelocity += mTorque * dt;
        if (AngularDrag > 0) AngularVelocity *= MathF.Max(0, 1 - AngularDrag * dt);
        AngularVelocity = ClampSpin(AngularVelocity);
        mForce = mTorque = Vector3.Zero;

        var t = Transform;
        if (Velocity != Vector3.Zero) t.Position += Velocity * dt;
        float w = AngularVelocity.Length();
        if (w > 1e-7f)
        {
            var turn = Quaternion.CreateFromAxisAngle(AngularVelocity / w, w * dt);
            // The spin is in world space: it applies after the current rotation.
            t.Rotation = Quaternion.Normalize(Quaternion.Concatenate(t.Rotation, turn));
        }
    }

    Vector3 ClampSpin(Vector3 w)
    {
        float max = MaxAngularVelocity;
        if (!(max > 0)) return w;
        float l = w.Length();
        return l > max ? w * (max / l) : w;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
