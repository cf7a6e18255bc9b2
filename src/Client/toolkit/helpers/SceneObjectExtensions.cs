using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;
using Engine.SceneGraph;

/// <summary>Helpers that take the object itself rather than its node; a missing or destroyed object is the caller's error.</summary>
public static class SceneObjectExtensions
{
    static SceneObject Need(SceneObject go, [CallerMemberName] string fn = null)
    {
        if (!Alive.Is(go)) throw new ArgumentNullException(nameof(go), "SceneObjectExtensions." + fn + ": the object is missing or destroyed");
        return go;
    }

    /// <summary>Puts the object under <paramref name="parent"/> (none: at the top); with <paramref name="posStay"/> its world pose stays, else its local pose.</summary>
    public static void SetParent(this SceneObject go, Transform parent, bool posStay)
    {
        Need(go).Transform.SetParent(Alive.Is(parent) ? parent : null, posStay);
    }

    public static void SetParent(this SceneObject go, SceneObject parentObj, bool posStay)
    {
        Need(go).Transform.SetParent(Alive.Is(parentObj) ? parentObj.Transform : null, posStay);
    }

    /// <summary>Active, local scale 1, then at the world origin with no world rotation (the rotation does not move the origin).</summary>
    public static void Reset(this SceneObject go)
    {
        var t = Need(go).Transform;
        t.SetVisible(true);
        t.SetScale(1, 1, 1);
        t.SetGlobalPosition(0, 0, 0);
        t.Rotation = Quaternion.Identity;
    }

    public static void SetPosition(this SceneObject go, float x, float y, float z) => Need(go).Transform.SetPosition(x, y, z);
    public static void SetScale(this SceneObject go, float x, float y, float z) => Need(go).Transform.SetScale(x, y, z);
    public static void SetRotation(this SceneObject go, float x, float y, float z) => Need(go).Transform.SetRotation(x, y, z);
    public static void SetLightmapInfo(this SceneObject go, int index, float x, float y, float z, float w) => Need(go).Transform.SetLightmapInfo(index, x, y, z, w);

    public static void SetDepthCameraLight(this SceneObject go, Light l) => Need(go).GetComponent<DepthCameraHelper>()?.SetLight(l);

    public static void SetDepthCameraFollowObj(this SceneObject go, SceneObject obj) => Need(go).GetComponent<DepthCameraHelper>()?.SetFollowObj(obj);
}
