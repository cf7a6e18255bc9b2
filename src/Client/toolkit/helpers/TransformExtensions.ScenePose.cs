using System.Numerics;
using Engine.SceneGraph;
using Engine.UI;

/// <summary>Pose: world and local position, local scale, world and local rotation as Euler angles (degrees, read back in 0 to 360).</summary>
public static partial class TransformExtensions
{
    /// <summary>(x, y, z) staged in the scratch vector.</summary>
    static Vector3 Staged(float x, float y, float z)
    {
        sScratchVector3.X = x; sScratchVector3.Y = y; sScratchVector3.Z = z;
        return sScratchVector3;
    }

    /// <summary>A vector handed out through the scratch vector as three numbers.</summary>
    static void Give(Vector3 v, out float x, out float y, out float z)
    {
        sScratchVector3 = v;
        x = sScratchVector3.X; y = sScratchVector3.Y; z = sScratchVector3.Z;
    }

    // A UI object's x and y belong to its rectangle, which would write its anchored place back
    // over a position set on the transform alone: positions of such objects go through it.

    /// <summary>The local position, read through the object's rectangle when it has one.</summary>
    static Vector3 LocalPos(Transform t)
    {
        var rt = t.Owner.GetComponent<RectTransform>();
        return rt != null ? rt.LocalPosition : t.LocalPosition;
    }

    static void SetLocalPos(Transform t, Vector3 v)
    {
        var rt = t.Owner.GetComponent<RectTransform>();
        if (rt != null) rt.LocalPosition = v; else t.LocalPosition = v;
    }

    /// <summary>The world position, with the rectangles above brought up to date first.</summary>
    static Vector3 WorldPos(Transform t)
    {
        t.Owner.GetComponent<RectTransform>()?.SyncAll();
        return t.Position;
    }

    static void SetWorldPos(Transform t, Vector3 v)
    {
        var rt = t.Owner.GetComponent<RectTransform>();
        if (rt == null) { t.Position = v; return; }
        rt.SyncAll();
        rt.LocalPosition = t.Parent == null ? v : Vector3.Transform(v, t.Parent.WorldToLocal);
    }

    /// <summary>Replaces one axis (0 x, 1 y, 2 z) of the local position; the other two stay.</summary>
    static void SetLocalAxis(Transform t, int axis, float val, string fn)
    {
        Need(t, fn);
        sScratchVector3 = LocalPos(t);
        if (axis == 0) sScratchVector3.X = val; else if (axis == 1) sScratchVector3.Y = val; else sScratchVector3.Z = val;
        SetLocalPos(t, sScratchVector3);
    }

    public static void SetGlobalPosition(this Transform t, float x, float y, float z) => SetWorldPos(Need(t).Transform, Staged(x, y, z));
    public static void GetGlobalPosition(this Transform t, out float x, out float y, out float z) => Give(WorldPos(Need(t).Transform), out x, out y, out z);
    public static void SetPosition(this Transform t, float x, float y, float z) => SetLocalPos(Need(t).Transform, Staged(x, y, z));
    public static void SetPositionX(this Transform t, float val) => SetLocalAxis(t, 0, val, nameof(SetPositionX));
    public static void SetPositionY(this Transform t, float val) => SetLocalAxis(t, 1, val, nameof(SetPositionY));
    public static void SetPositionZ(this Transform t, float val) => SetLocalAxis(t, 2, val, nameof(SetPositionZ));
    public static void GetPosition(this Transform t, out float x, out float y, out float z) => Give(LocalPos(Need(t).Transform), out x, out y, out z);
    public static void SetScale(this Transform t, float x, float y, float z) => Need(t).Transform.LocalScale = Staged(x, y, z);
    public static void GetScale(this Transform t, out float x, out float y, out float z) => Give(Need(t).Transform.LocalScale, out x, out y, out z);
    public static void SetGlobalRotation(this Transform t, float x, float y, float z) => Need(t).Transform.EulerAngles = Staged(x, y, z);
    public static void GetGlobalRotation(this Transform t, out float x, out float y, out float z) => Give(Need(t).Transform.EulerAngles, out x, out y, out z);
    public static void SetRotation(this Transform t, float x, float y, float z) => Need(t).Transform.LocalEulerAngles = Staged(x, y, z);
    public static void GetRotation(this Transform t, out float x, out float y, out float z) => Give(Need(t).Transform.LocalEulerAngles, out x, out y, out z);

    /// <summary>Local rotation that looks along (x, y, z) with the world up; a zero direction gives no turn.</summary>
    public static void SetLookDir(this Transform t, float x, float y, float z)
        => Need(t).Transform.LocalRotation = FollowRotator.LookRotation(Staged(x, y, z), Vector3.UnitY);

    /// <summary>Turns the forward axis towards the world point (x, y, z), world up; at that very point it keeps its rotation.</summary>
    public static void SetLookAt(this Transform t, float x, float y, float z)
    {
        var d = Staged(x, y, z) - WorldPos(Need(t).Transform);
        if (d.LengthSquared() < 1e-12f) return;
        t.Rotation = FollowRotator.LookRotation(d, Vector3.UnitY);
    }

    /// <summary>Local position and angles 0, local scale 1.</summary>
    public static void ResetPRS(this Transform t)
    {
        Need(t);
        SetLocalPos(t, Vector3.Zero);
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }
}
