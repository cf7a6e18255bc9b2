using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Engine.Timing;

namespace Engine.Collision;

/// <summary>
/// The 3D bodies of the world, stepped at each physics step of the frame loop, and the colliders
/// that rays meet.
/// </summary>
public static class Physics
{
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    /// <summary>
    /// The bodies and colliders of the world, its gravity, and whether its physics step listens;
    /// a world reset starts a new one (the reset forgets every physics-step listener).
    /// </summary>
    internal sealed class State
    {
        internal readonly List<Rigidbody> Bodies = new();
        internal readonly List<Collider> Colliders = new();
        internal Vector3 Gravity = DefaultGravity;
        internal bool Hooked;
    }
    static State S => EngineState.Current.Physics;

    /// <summary>Acceleration of every body that uses gravity; game code may change it.</summary>
    public static Vector3 Gravity { get => S.Gravity; set => S.Gravity = value; }

    /// <summary>Every layer but "Ignore Raycast": what a ray meets when no mask is given.</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    static void Hook()
    {
        if (S.Hooked) return;
        S.Hooked = true;
        World.PhysicsStep += Step;
    }

    internal static void Register(Rigidbody b) { Hook(); S.Bodies.Add(b); }

    internal static void Unregister(Rigidbody b) => S.Bodies.Remove(b);

    public static int BodyCount => S.Bodies.Count;

    internal static void Register(Collider c) { if (!S.Colliders.Contains(c)) S.Colliders.Add(c); }

    internal static void Unregister(Collider c) => S.Colliders.Remove(c);

    /// <summary>
    /// The nearest collider that a ray from <paramref name="origin"/> along <paramref name="direction"/>
    /// meets within <paramref name="maxDistance"/>, among the enabled colliders of active objects
    /// whose layer is in <paramref name="layerMask"/>.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        bool any = false;
        for (int i = 0; i < S.Colliders.Count; i++)
        {
            var c = S.Colliders[i];
            if (!c.IsActiveAndEnabled || !LayerMask.Contains(layerMask, c.Owner.Layer)) continue;
            if (!c.Raycast(origin, direction, maxDistance, out var h) || (any && h.Distance >= hit.Distance)) continue;
            hit = h;
            any = true;
        }
        return any;
    }

    /// <summary>Every collider the ray meets within the distance, into a list the caller keeps (cleared first), nearest first.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> into, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        into.Clear();
        for (int i = 0; i < S.Colliders.Count; i++)
        {
            var c = S.Colliders[i];
            if (!c.IsActiveAndEnabled || !LayerMask.Contains(layerMask, c.Owner.Layer)) continue;
            if (c.Raycast(origin, direction, maxDistance, out var h)) into.Add(h);
        }
        if (into.Count > 1) into.Sort(sByDistance);
        return into.Count;
    }

    static readonly Comparison<RaycastHit> sByDistance = (a, b) => a.Distance.CompareTo(b.Distance);

    static void Step(float dt)
    {
        // Index loop: bodies added during the step wait for the next one.
        int n = S.Bodies.Count;
        for (int i = 0; i < n && i < S.Bodies.Count; i++)
        {
            var b = S.Bodies[i];
            if (!b.IsActiveAndEnabled) continue;
            try { b.Step(dt); }
            catch (Exception e) { Log.Exception("Rigidbody.Step", e); }
        }
    }
}
