using System.Numerics;

namespace Engine;

/// <summary>The 3D bodies of the world, stepped at each physics step of the frame loop.</summary>
public static class Physics
{
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    /// <summary>Acceleration of every body that uses gravity; game code may change it.</summary>
    public static Vector3 Gravity = DefaultGravity;

    static readonly List<Rigidbody> sBodies = new();
    static bool sHooked;

    static Physics()
    {
        World.OnReset(() =>
        {
            sBodies.Clear();
            Gravity = DefaultGravity;
            // The reset forgets every physics-step listener; listen again.
            sHooked = false;
            Hook();
        });
        Hook();
    }

    static void Hook()
    {
        if (sHooked) return;
        sHooked = true;
        World.PhysicsStep += Step;
    }

    internal static void Register(Rigidbody b) { Hook(); sBodies.Add(b); }

    internal static void Unregister(Rigidbody b) => sBodies.Remove(b);

    public static int BodyCount => sBodies.Count;

    static void Step(float dt)
    {
        // Index loop: bodies added during the step wait for the next one.
        int n = sBodies.Count;
        for (int i = 0; i < n && i < sBodies.Count; i++)
        {
            var b = sBodies[i];
            if (!b.IsActiveAndEnabled) continue;
            try { b.Step(dt); }
            catch (Exception e) { Log.Exception("Rigidbody.Step", e); }
        }
    }
}
