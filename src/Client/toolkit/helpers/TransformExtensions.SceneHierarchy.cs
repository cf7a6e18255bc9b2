using Engine.Collision;
using Engine.Rendering;
using Engine.SceneGraph;

/// <summary>Hierarchy, visibility, layers, the ground height under a point and meshes.</summary>
public static partial class TransformExtensions
{
    /// <summary>The value <see cref="GetHeightByRaycast"/> gives when the ray meets nothing.</summary>
    public const float NoHeight = -9999f;

    /// <summary>Makes <paramref name="obj"/> a child of <paramref name="t"/>, keeping its local pose.</summary>
    public static bool AddChild(this Transform t, Transform obj)
    {
        Need(t);
        NeedArg(obj, nameof(obj)).SetParent(t, false);
        return true;
    }

    /// <summary>
    /// Makes <paramref name="obj"/> a child of the descendant of <paramref name="t"/> at the path
    /// <paramref name="name"/> ("a/b"), keeping its local pose; false, and nothing moved, when the
    /// path names nothing.
    /// </summary>
    public static bool AddChild(this Transform t, Transform obj, string name)
    {
        Need(t);
        NeedArg(obj, nameof(obj));
        var parent = t.Find(name);
        if (parent == null) return false;
        obj.SetParent(parent, false);
        return true;
    }

    /// <summary>Destroys every child, inactive ones too; they go at the end of the frame.</summary>
    public static void ClearAllChild(this Transform t)
    {
        Need(t);
        for (int i = 0; i < t.ChildCount; i++) SceneObject.Destroy(t.GetChild(i).Owner);
    }

    /// <summary>Sets the object's own active flag, only when it differs (so no notice goes out for nothing).</summary>
    public static void SetVisible(this Transform t, bool visible)
    {
        var o = Need(t);
        if (o.ActiveSelf != visible) o.SetActive(visible);
    }

    /// <summary>Puts the object in layer <paramref name="layerName"/> (a layer number, 0 to 31); its previous layer.</summary>
    public static int SetLayer(this Transform t, int layerName) => SetLayer(t, layerName, false);

    /// <summary>
    /// Puts the object, and with <paramref name="changeChildren"/> every descendant (depth first),
    /// in layer <paramref name="layerName"/>; the object's previous layer.
    /// </summary>
    public static int SetLayer(this Transform t, int layerName, bool changeChildren)
    {
        var o = Need(t);
        if (layerName < 0 || layerName > 31)
            throw new ArgumentOutOfRangeException(nameof(layerName), layerName, "TransformExtensions.SetLayer: a layer is a number from 0 to 31");
        int old = o.Layer;
        o.Layer = layerName;
        if (changeChildren) SetChildLayers(t, layerName);
        return old;
    }

    static void SetChildLayers(Transform t, int layer)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            c.Owner.Layer = layer;
            SetChildLayers(c, layer);
        }
    }

    /// <summary>The nearest component of kind T on the object or an ancestor, inactive objects included, or none.</summary>
    public static T GetNeastComponentInParent<T>(this Transform t) where T : class
    {
        var o = Need(t);
        if (o.ActiveInHierarchy) return o.GetComponentInParent<T>();
        // Inactive: walk up through every ancestor, whatever its active flag.
        for (var p = t; p != null; p = p.Parent)
        {
            var c = p.Owner.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// The height of the first collider of <paramref name="layerMask"/>'s layers under (x, z): a ray
    /// from 1000 up straight down for at most 1500 units; <see cref="NoHeight"/> when it meets nothing.
    /// <paramref name="t"/> is not used.
    /// </summary>
    public static float GetHeightByRaycast(this Transform t, float x, float z, int layerMask)
    {
        return Physics.Raycast(Staged(x, 1000f, z), -System.Numerics.Vector3.UnitY, out var hit, 1500f, layerMask) ? hit.Point.Y : NoHeight;
    }

    /// <summary>
    /// Gives the object's skinned mesh renderer, else its mesh filter, the mesh. The skinned
    /// renderer's parent object is switched off and on around the change so everything bound to
    /// the old mesh starts again; without a parent, or with one already off, the mesh is just set.
    /// </summary>
    public static void SetMesh(this Transform t, Mesh mesh)
    {
        var o = Need(t);
        var skinned = o.GetComponent<SkinnedMeshRenderer>();
        if (skinned != null)
        {
            var parent = t.Parent?.Owner;
            if (parent == null || !parent.ActiveSelf) { skinned.SharedMesh = mesh; return; }
            parent.SetActive(false);
            skinned.SharedMesh = mesh;
            parent.SetActive(true);
            return;
        }
        var filter = o.GetComponent<MeshFilter>();
        if (filter != null) filter.Mesh = mesh;
    }
}
