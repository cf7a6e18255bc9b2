using Engine.Collision;
using Engine.SceneGraph;

/// <summary>Clicks on 3D objects: a collider (got or added) makes the object a pointer target for the physics raycaster.</summary>
public static partial class TransformExtensions
{
    /// <summary>A ball of radius <paramref name="r"/> standing on the object's origin (centre (0, r, 0)) takes the clicks.</summary>
    public static void AddSphereClickEventListener(this Transform t, float r, EventPosDelegate action)
    {
        var sphere = GetOrAdd<SphereCollider>(t);
        sphere.Center = Staged(0, r, 0);
        sphere.Radius = r;
        ClickEventTriggerListener.Get(t).onClick = action;
    }

    /// <summary>A box of the default size (1 by 1 by 1 at the origin) takes the clicks, unless the object has one.</summary>
    public static void AddBoxClickEventListener(this Transform t, EventPosDelegate action)
    {
        GetOrAdd<BoxCollider>(t);
        ClickEventTriggerListener.Get(t).onClick = action;
    }

    /// <summary>The triangles of the object's own mesh take the clicks.</summary>
    public static void AddMeshClickEventListener(this Transform t, EventPosDelegate action)
    {
        GetOrAdd<MeshCollider>(t);
        ClickEventTriggerListener.Get(t).onClick = action;
    }

    /// <summary>Destroys the first collider on the object or its active descendants (the object first), then the first click listener found the same way.</summary>
    public static void RemoveColliderClickEventListener(this Transform t)
    {
        var o = Need(t);
        var collider = o.GetComponentInChildren<Collider>();
        if (collider != null) SceneObject.Destroy(collider);
        var listener = o.GetComponentInChildren<ClickEventTriggerListener>();
        if (listener != null) SceneObject.Destroy(listener);
    }
}
