/*
 * Exercises line casts against 2D circles, messages sent by name to an object's components, and
 * the motion of rigid bodies. Each test class resets the headless world in its constructor, so a
 * test meets only the colliders and bodies it makes itself. The casts are answered at once from
 * the current transforms, while bodies move only as Headless advances time, in physics steps of
 * 0.02 s that do not line up with the 1/60 s frames. Destroyed objects leave at the end of a
 * frame, so a test has to step before it expects them gone.
 */
using System.Numerics;
using Engine.Collision;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Timing;

namespace Engine.Tests.Collision;

/// <summary>
/// The rule tested here is that hits are sorted by distance from the start of the line, and equal
/// distances by when each collider was last switched on.
/// </summary>
public class LineCastTests
{
    public LineCastTests() => Headless.Reset();

    /// <summary>
    /// Returns the collider, not its object, so that a test can switch off either the component or,
    /// through Owner, the whole object.
    /// </summary>
    static CircleCollider2D Circle(string name, float x, float y, float r = 0.5f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, y, 0);
        var c = o.AddComponent<CircleCollider2D>();
        c.Radius = r;
        return c;
    }

    static string[] Names(LineCastHit[] hits) => hits.Select(h => h.Owner.Name).ToArray();

    [Fact]
    public void Hits_come_in_order_along_the_line_in_both_directions()
    {
        // Registered far to near so that the order cannot come from registration.
        Circle("c", 6, 0); Circle("a", 0, 0.3f); Circle("b", 3, -0.2f); Circle("off", 3, 2);
        // With radius 0.5, the circles at y 0.3 and -0.2 still reach the line y = 0, while the one
        // at y 2 does not.
        Assert.Equal(new[] { "a", "b", "c" }, Names(Physics2D.LineCastAll(new Vector2(-2, 0), new Vector2(8, 0))));
        Assert.Equal(new[] { "c", "b", "a" }, Names(Physics2D.LineCastAll(new Vector2(8, 0), new Vector2(-2, 0))));

        var buffer = new LineCastHit[8];
        int n = Physics2D.LineCastNonAlloc(new Vector2(8, 0), new Vector2(-2, 0), buffer);
        // The call returns how many hits it wrote, so only that part of the buffer is read; the
        // other slots hold no hit.
        Assert.Equal(new[] { "c", "b", "a" }, Names(buffer[..n]));
        var first = buffer[0];
        Assert.Equal(1.5f, first.Distance, 3); // enters c at x = 6.5
        Assert.Equal(new Vector2(6.5f, 0), first.Point);
    }

    [Fact]
    public void Equally_near_hits_come_in_the_order_their_colliders_were_switched_on()
    {
        var a = Circle("a", 0, 0); Circle("b", 0, 0.1f); Circle("c", 0, -0.1f);
        // A cast from inside all three meets each at distance 0.
        Assert.Equal(new[] { "a", "b", "c" }, Names(Physics2D.LineCastAll(new Vector2(0, 0), new Vector2(0.2f, 0))));
        a.Enabled = false;
        Assert.Equal(new[] { "b", "c" }, Names(Physics2D.LineCastAll(new Vector2(0, 0), new Vector2(0.2f, 0))));
        // Switching a collider on again registers it anew, which puts a behind b and c.
        a.Enabled = true;
        Assert.Equal(new[] { "b", "c", "a" }, Names(Physics2D.LineCastAll(new Vector2(0, 0), new Vector2(0.2f, 0))));
        a.Owner.SetActive(false);
        a.Owner.SetActive(true);
        // Made after a came back, so d follows it even though a was the first of them to be
        // created.
        Circle("d", 0, 0.05f);
        Assert.Equal(new[] { "b", "c", "a", "d" }, Names(Physics2D.LineCastAll(new Vector2(0, 0), new Vector2(0.2f, 0))));
    }

    [Fact]
    public void A_small_buffer_keeps_the_nearest_hits()
    {
        Circle("c", 6, 0); Circle("a", 0, 0); Circle("b", 3, 0);
        // Two slots for three circles, with the farthest registered first: keeping the first ones
        // found would wrongly keep c.
        var buffer = new LineCastHit[2];
        int n = Physics2D.LineCastNonAlloc(new Vector2(-2, 0), new Vector2(8, 0), buffer);
        Assert.Equal(new[] { "a", "b" }, Names(buffer[..n]));

        // The growing form replaces the buffer once and returns every hit, still in order.
        var grown = buffer;
        n = Physics2D.LineCastNonAlloc(new Vector2(-2, 0), new Vector2(8, 0), ref grown);
        Assert.Equal(new[] { "a", "b", "c" }, Names(grown[..n]));
        Assert.NotSame(buffer, grown);
        var kept = grown;
        // The grown array already has room for three hits, so the second call must leave the
        // reference alone and not allocate again.
        Assert.Equal(3, Physics2D.LineCastNonAlloc(new Vector2(-2, 0), new Vector2(8, 0), ref grown));
        Assert.Same(kept, grown);
    }

    [Theory]
    // start, end: inside, touching, short of it, past it, away from it
    [InlineData(0f, 0f, 0.1f, 0f, true)]      // starts inside
    [InlineData(-2f, 0.5f, 2f, 0.5f, true)]   // grazes the edge
    [InlineData(-2f, 0f, -0.6f, 0f, false)]   // ends short of it
    [InlineData(2f, 0f, 0.4f, 0f, true)]      // ends inside
    [InlineData(-2f, 0.6f, 2f, 0.6f, false)]  // passes beside it
    [InlineData(1f, 0f, 3f, 0f, false)]       // leaves away from it
    [InlineData(0.2f, 0.2f, 0.2f, 0.2f, true)] // a point inside
    [InlineData(2f, 2f, 2f, 2f, false)]       // a point outside
    public void Segment_against_one_circle(float ax, float ay, float bx, float by, bool expected)
    {
        // The circle has radius 0.5 about the origin, so a line at y 0.5 touches it and counts,
        // while one at y 0.6 misses. Equal start and end make a segment of no length, which hits
        // only from inside.
        Circle("c", 0, 0);
        Assert.Equal(expected, Physics2D.LineCastAll(new Vector2(ax, ay), new Vector2(bx, by)).Length == 1);
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_not_met()
    {
        var a = Circle("a", 0, 0); var b = Circle("b", 2, 0); var c = Circle("c", 4, 0); var d = Circle("d", 6, 0);
        a.Enabled = false;
        b.Owner.SetActive(false);
        SceneObject.Destroy(c.Owner);
        // Destruction waits for the end of the frame: c is still there now.
        Assert.Equal(new[] { "c", "d" }, Names(Physics2D.LineCastAll(new Vector2(-1, 0), new Vector2(7, 0))));
        Headless.Step();
        Assert.Equal(new[] { "d" }, Names(Physics2D.LineCastAll(new Vector2(-1, 0), new Vector2(7, 0))));
        // Both come back in order of distance; c was destroyed and stays away.
        a.Enabled = true; b.Owner.SetActive(true);
        Assert.Equal(new[] { "a", "b", "d" }, Names(Physics2D.LineCastAll(new Vector2(-1, 0), new Vector2(7, 0))));
    }

    [Fact]
    public void Centre_follows_the_transform_offset_and_scale()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 5);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var o = SceneObject.Create("c", parent.Transform);
        var c = o.AddComponent<CircleCollider2D>();
        c.Radius = 0.5f; c.Offset = new Vector2(0, 1);
        // The offset is scaled with the parent: (10, 0) + 2 × (0, 1) = (10, 2), and the radius
        // becomes 2 × 0.5 = 1.
        Assert.Equal(new Vector2(10, 2), c.WorldCenter);
        Assert.Equal(1f, c.WorldRadius);
        // The circle's left edge is at x = 9, so this short segment only just crosses it.
        Assert.Single(Physics2D.LineCastAll(new Vector2(8.9f, 2), new Vector2(9.05f, 2)));
        // This line runs 2 below the centre and misses by 1; it would hit if the offset were
        // ignored or left unscaled.
        Assert.Empty(Physics2D.LineCastAll(new Vector2(8, 0), new Vector2(12, 0)));
    }
}

/// <summary>
/// The receivers below differ in the parameter of Hit: a vector, none, or an object. One message
/// must suit all of them, private methods included.
/// </summary>
public class MessageTests
{
    public MessageTests() => Headless.Reset();

    sealed class Receiver : Component
    {
        public readonly List<Vector2> Got = new();
        void Hit(Vector2 v) => Got.Add(v);
    }

    sealed class Bare : Component
    {
        public int Count;
        void Hit() => Count++;
    }

    sealed class Wide : Component
    {
        public object Last;
        public void Hit(object v) => Last = v;
    }

    sealed class Faulty : Component
    {
        void Hit(Vector2 v) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Every_component_that_handles_the_message_gets_it_and_a_fault_stays_inside()
    {
        var o = new SceneObject("o");
        // Added first, so its exception is thrown with the other components still waiting for the
        // message.
        var f = o.AddComponent<Faulty>();
        var r = o.AddComponent<Receiver>();
        var b = o.AddComponent<Bare>();
        var w = o.AddComponent<Wide>();
        var logged = new List<string>();
        LogListener listen = (m, s, k) => logged.Add(m);
        Log.MessageLogged += listen;
        try
        {
            o.SendMessage("Hit", new Vector2(12, 34));
            // The cast boxes the vector, so the same message is also tried with its value passed
            // as a plain object.
            o.SendMessage("Hit", (object)new Vector2(1, 2));
        }
        finally { Log.MessageLogged -= listen; }
        Assert.Equal(new[] { new Vector2(12, 34), new Vector2(1, 2) }, r.Got);
        Assert.Equal(2, b.Count);
        Assert.Equal(new Vector2(1, 2), w.Last);
        // The fault is logged for each of the two sends, so a component that threw once is still
        // called the next time.
        Assert.Equal(2, logged.Count(m => m.Contains("boom")));
    }

    [Fact]
    public void A_repeated_typed_message_allocates_nothing()
    {
        var o = new SceneObject("o");
        var r = o.AddComponent<Bare>();
        // Room is reserved for all 1001 vectors, so that growing the list does not count as an
        // allocation. No component here takes an object, as Wide does, because that would box each
        // vector.
        o.AddComponent<Receiver>().Got.Capacity = 2000;
        o.SendMessage("Hit", Vector2.One); // warm the cache
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) o.SendMessage("Hit", new Vector2(i, 0));
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        Assert.Equal(1001, r.Count);
    }
}

public class RigidbodyTests
{
    public RigidbodyTests() => Headless.Reset();

    static Rigidbody Body(bool gravity)
    {
        var o = new SceneObject("body");
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        return rb;
    }

    [Fact]
    public void Without_gravity_it_moves_straight_at_its_velocity()
    {
        var rb = Body(false);
        rb.Velocity = new Vector3(40, 0, 0);
        Headless.RunFor(0.5f); // 30 frames of 1/60 s, 25 physics steps of 0.02 s
        // 25 steps × 0.02 s × 40 = 20.
        Assert.Equal(20f, rb.Transform.Position.X, 2);
        Assert.Equal(0f, rb.Transform.Position.Y, 4);
        Assert.Equal(new Vector3(40, 0, 0), rb.Velocity);
    }

    [Fact]
    public void Gravity_pulls_down_and_can_be_overridden()
    {
        var rb = Body(true);
        Headless.RunFor(1f);
        Assert.Equal(-9.81f, rb.Velocity.Y, 2);
        // The exact fall is 4.905; adding up 50 steps gives about 4.81 or 5.00, depending on
        // whether position or velocity is updated first, and the range admits both.
        Assert.InRange(rb.Transform.Position.Y, -5.2f, -4.7f); // about g t² / 2

        Headless.Reset();
        Assert.Equal(new Vector3(0, -9.81f, 0), Engine.Collision.Physics.Gravity);
        Engine.Collision.Physics.Gravity = new Vector3(0, -2, 0);
        // A new body starts at rest, so its speed after one second comes from the changed gravity
        // alone: 50 × 0.02 × -2 = -2.
        rb = Body(true);
        Headless.RunFor(1f);
        Assert.Equal(-2f, rb.Velocity.Y, 2);
    }

    [Fact]
    public void A_torque_impulse_spins_the_body_about_its_axis_and_damping_slows_it()
    {
        var rb = Body(false);
        rb.AngularDrag = 0;
        // An impulse changes the spin by torque / inertia, so multiplying by the inertia gives
        // exactly π/2 radians per second, a quarter turn in the second that follows. It acts at
        // once, before any step.
        rb.AddTorque(new Vector3(0, 0, MathF.PI / 2 * rb.Inertia), ForceMode.Impulse);
        Assert.Equal(MathF.PI / 2, rb.AngularVelocity.Z, 4);
        Headless.RunFor(1f);
        Assert.Equal(90f, rb.Transform.EulerAngles.Z, 0);
        Assert.Equal(0f, rb.Transform.Position.Length(), 5);

        rb.AngularDrag = 0.5f;
        Headless.RunFor(1f);
        // A drag of 0.5 over one second leaves about e^-0.5 = 0.61 of the spin, inside the range
        // of 0.5 to 0.7.
        Assert.InRange(rb.AngularVelocity.Z, 0.5f * MathF.PI / 2, 0.7f * MathF.PI / 2);
    }

    [Fact]
    public void A_huge_torque_is_capped_and_a_disabled_or_destroyed_body_stays_put()
    {
        var rb = Body(false);
        rb.AddTorque(new Vector3(1000, -500, 20), ForceMode.Impulse);
        // The cap applies to the length of the vector, not to each axis, and already holds before
        // the next step.
        Assert.Equal(rb.MaxAngularVelocity, rb.AngularVelocity.Length(), 3);
        // A NaN that got into the velocity would stay, since adding anything to it gives NaN
        // again.
        rb.AddTorque(new Vector3(float.NaN, 0, 0), ForceMode.Impulse);
        Assert.True(float.IsFinite(rb.AngularVelocity.X));

        rb.Velocity = Vector3.UnitX;
        rb.Enabled = false;
        Headless.RunFor(0.5f);
        Assert.Equal(Vector3.Zero, rb.Transform.Position);
        rb.Enabled = true;
        SceneObject.Destroy(rb.Owner);
        // Running on lets the destruction take effect at the end of a frame, after which the
        // simulation must not count the body.
        Headless.RunFor(0.5f);
        Assert.Equal(0, Engine.Collision.Physics.BodyCount);
    }
}
