using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.SceneGraph;

/// <summary>
/// The helpers over scene objects. Every helper takes the object's node first; a missing or
/// destroyed object is the caller's error, named after the helper, while a missing component or
/// asset means no effect (and no log line). Vectors are staged in the scratch values below so
/// the helpers allocate nothing; each call overwrites them.
/// </summary>
public static partial class TransformExtensions
{
    // Shared scratch values of the scene helpers: they carry a value inside one call and mean
    // nothing after it.
    static Vector3 sScratchVector3;
    static Vector4 sScratchVector4;

    /// <summary>The live object of <paramref name="t"/>; none (or one destroyed) is an error of the calling helper.</summary>
    static SceneObject Need(Transform t, [CallerMemberName] string fn = null)
    {
        if (t == null || !Alive.Is(t) || !Alive.Is(t.Owner))
            throw new ArgumentNullException(nameof(t), "TransformExtensions." + fn + ": the object is missing or destroyed");
        return t.Owner;
    }

    /// <summary>The object's own component of kind T, or none; a missing object is an error of the calling helper.</summary>
    static T Find<T>(Transform t, [CallerMemberName] string fn = null) where T : class => Need(t, fn).GetComponent<T>();

    /// <summary>The object's own component of kind T, added when it has none.</summary>
    static T GetOrAdd<T>(Transform t, [CallerMemberName] string fn = null) where T : Component, new()
    {
        var o = Need(t, fn);
        return o.GetComponent<T>() ?? o.AddComponent<T>();
    }

    /// <summary>A second object argument that the helper cannot do without.</summary>
    static Transform NeedArg(Transform obj, string arg, [CallerMemberName] string fn = null)
    {
        if (obj == null || !Alive.Is(obj) || !Alive.Is(obj.Owner))
            throw new ArgumentNullException(arg, "TransformExtensions." + fn + ": " + arg + " is missing or destroyed");
        return obj;
    }
}
