using Engine;

/// <summary>The pose and visibility helpers that screens built on UI objects need alongside the UI ones.</summary>
public static partial class TransformExtensions
{
    /// <summary>Sets the object's own active flag, only when it differs (so no needless activation notice).</summary>
    public static void SetVisible(this Transform t, bool visible)
    {
        var o = Need(t);
        if (o.ActiveSelf != visible) o.SetActive(visible);
    }

    // The local position of a UI object goes through its rectangle, which would otherwise write
    // its anchored place back over it.
    static void SetLocalAxis(Transform t, int axis, float val, string fn)
    {
        var rt = Need(t, fn).GetComponent<RectTransform>();
        var p = rt != null ? rt.LocalPosition : t.LocalPosition;
        if (axis == 0) p.X = val; else if (axis == 1) p.Y = val; else p.Z = val;
        if (rt != null) rt.LocalPosition = p; else t.LocalPosition = p;
    }

    public static void SetPositionX(this Transform t, float val) => SetLocalAxis(t, 0, val, nameof(SetPositionX));
    public static void SetPositionY(this Transform t, float val) => SetLocalAxis(t, 1, val, nameof(SetPositionY));
    public static void SetPositionZ(this Transform t, float val) => SetLocalAxis(t, 2, val, nameof(SetPositionZ));
}
