using System.Numerics;
using Engine;

/// <summary>Pose: world and local position, local scale, world and local rotation as Euler angles (degrees, read back in 0 to 360).</summary>
public static partial class TransformExtensions
{
    public static void SetGlobalPosition(this Transform t, float x, float y, float z)
    {
        Need(t);
        sScratchVector3.X = x; sScratchVector3.Y = y; sScratchVector3.Z = z;
        t.Position = sScratchVector3;
    }

    public static void GetGlobalPosition(this Transform t, out float x, out float y, out float z)
    {
        Need(t);
        sScratchVector3 = t.Position;
        x = sScratchVector3.X; y = sScratchVector3.Y; z = sScratchVector3.Z;
    }

    public static void SetPosition(this Transform t, float x, float y, float z)
    {
        Need(t);
        sScratchVector3.X = x; sScratchVector3.Y = y; sScratchVector3.Z = z;
        t.LocalPosition = sScratchVector3;
    }

    /// <summary>Replaces the x of the local position; y and z stay.</summary>
    public static void SetPositionX(this Transform t, float val)
    {
        Need(t);
        sScratchVector3 = t.LocalPosition;
        sScratchVector3.X = val;
        t.LocalPosition = sScratchVector3;
    }

    public static void SetPositionY(this Transform t, float val)
    {
        Need(t);
        sScratchVector3 = t.LocalPosition;
        sScratchVector3.Y = val;
        t.LocalPosition = sScratchVector3;
    }

    public static void SetPositionZ(this Transform t, float val)
    {
        Need(t);
        sScratchVector3 = t.LocalPosition;
        sScratchVector3.Z = val;
        t.LocalPosition = sScratchVector3;
    }

    public static void GetPosition(this Transform t, out float x, out float y, out float z)
    {
        Need(t);
        sScratchVector3 = t.LocalPosition;
        x = sScratchVector3.X; y = sScratchVector3.Y; z = sScratchVector3.Z;
    }

    public static void SetScale(this Transform t, float x, float y, float z)
    {
        Need(t);
        sScratchVector3.X = x; sScratchVector3.Y = y; sScratchVector3.Z = z;
        t.LocalScale = sScratchVector3;
    }

    public static void GetScale(this Transform t, out float x, out float y, out float z)
    {
        Need(t);
        sScratchVector3 = t.LocalScale;
        x = sScratchVector3.X; y = sScratchVector3.Y; z = sScratchVector3.Z;
    }

    public static void SetGlobalRotation(this Transform t, float x, float y, float z)
    {
        Need(t);
        sScratchVector3.X = x; sScratchVector3.Y = y; sScratchVector3.Z = z;
        t.EulerAngles = sScratchVector3;
    }

    public static void GetGlobalRotation(this Transform t, out float x, out float y, out float z)
    {
        Need(t);
        sScratchVector3 = t.EulerAngles;
        x = sScratchVector3.X; y = sScratchVector3.Y; z = sScratchVector3.Z;
    }

    public static void SetRotation(this Transform t, float x, float y, float z)
    {
        Need(t);
        sScratchVector3.X = x; sScratchVector3.Y = y; sScratchVector3.Z = z;
        t.LocalEulerAngles = sScratchVector3;
    }

    public static void GetRotation(this Transform t, out float x, out float y, out float z)
    {
        Need(t);
        sScratchVector3 = t.LocalEulerAngles;
        x = sScratchVector3.X; y = sScratchVector3.Y; z = sScratchVector3.Z;
    }

    /// <summary>Local rotation that looks along (x, y, z) with the world up; a zero direction gives no turn.</summary>
    public static void SetLookDir(this Transform t, float x, float y, float z)
    {
        Need(t);
        sScratchVector3.X = x; sScratchVector3.Y = y; sScratchVector3.Z = z;
        t.LocalRotation = FollowRotator.LookRotation(sScratchVector3, Vector3.UnitY);
    }

    /// <summary>Turns the forward axis towards the world point (x, y, z), world up; at that very point it keeps its rotation.</summary>
    public static void SetLookAt(this Transform t, float x, float y, float z)
    {
        Need(t);
        sScratchVector3.X = x; sScratchVector3.Y = y; sScratchVector3.Z = z;
        sScratchVector3 -= t.Position;
        if (sScratchVector3.LengthSquared() < 1e-12f) return;
        t.Rotation = FollowRotator.LookRotation(sScratchVector3, Vector3.UnitY);
    }

    /// <summary>Local position and angles 0, local scale 1.</summary>
    public static void ResetPRS(this Transform t)
    {
        Need(t);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }
}
