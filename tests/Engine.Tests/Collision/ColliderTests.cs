using System.Numerics;
using Engine.Collision;
using Engine.Devices;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;

namespace Engine.Tests.Collision;

/// <summary>Rays against sphere, box and mesh colliders, alone and in a world of several; and the pointer reaching them.</summary>
public class ColliderTests
{
    public ColliderTests() => Headless.Reset();

    static SceneObject Place(string name, Vector3 pos, Vector3 euler = default, float scale = 1)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.Transform.EulerAngles = euler;
        o.Transform.LocalScale = new Vector3(scale);
        return o;
    }

    static Collider Shape(SceneObject o, string kind)
    {
        switch (kind)
        {
            case "sphere": return o.AddComponent<SphereCollider>();
            case "box": return o.AddComponent<BoxCollider>();
            default:
                // A unit plane made of triangles, lying flat (y = 0) like the ground.
                o.AddComponent<MeshFilter>().Mesh = MeshBuilder.Plane(1, 1);
                return o.AddComponent<MeshCollider>();
        }
    }

    [Theory]
    // kind, where the object stands, its turn and scale, the ray's origin and direction, max distance -> hit y (NaN: no hit)
    [InlineData("sphere", 0f, 0f, 1f, 0f, 10f, 100f, 0.5f)]     // top of a ball of radius 0.5
    [InlineData("sphere", 0f, 0f, 4f, 0f, 10f, 100f, 2f)]       // scaled with its object
    [InlineData("sphere", 0f, 0f, 1f, 0f, 0f, 100f, -0.5f)]     // from inside: its far side
    [InlineData("sphere", 0f, 0f, 1f, 0.6f, 10f, 100f, float.NaN)] // passes beside it
    [InlineData("sphere", 0f, 0f, 1f, 0f, 10f, 9f, float.NaN)]  // out of reach
    [InlineData("box", 2f, 0f, 1f, 0f, 10f, 100f, 2.5f)]
    [InlineData("box", 0f, 45f, 1f, 0f, 10f, 100f, 0.70710677f)] // turned on z: a corner on top
    [InlineData("box", 0f, 0f, 2f, 0.9f, 10f, 100f, 1f)]        // scaled: x 0.9 is still over it
    [InlineData("mesh", 2f, 0f, 1f, 0.2f, 10f, 100f, 2f)]
    [InlineData("mesh", 2f, 180f, 1f, 0.2f, 10f, 100f, 2f)]     // upside down: both faces meet rays
    [InlineData("mesh", 2f, 0f, 1f, 0.7f, 10f, 100f, float.NaN)] // past its edge
    public void A_ray_down_meets_the_shape_where_it_is(string kind, float y, float turnZ, float scale, float rayX, float rayY, float max, float hitY)
    {
        Shape(Place("shape", new Vector3(0, y, 0), new Vector3(0, 0, turnZ), scale), kind);
        bool hit = Engine.Collision.Physics.Raycast(new Vector3(rayX, rayY, 0), -Vector3.UnitY, out var h, max);
        Assert.Equal(!float.IsNaN(hitY), hit);
        if (!hit) return;
        Assert.Equal(hitY, h.Point.Y, 4);
        Assert.Equal(MathF.Abs(rayY - hitY), h.Distance, 4);
        Assert.Equal("shape", h.Target.Name);
    }

    [Fact]
    public void The_nearest_collider_of_the_mask_wins_and_switched_off_ones_are_not_there()
    {
        var low = Shape(Place("low", new Vector3(0, 0, 0)), "box");
        var high = Shape(Place("high", new Vector3(0, 3, 0)), "sphere");
        var hidden = Shape(Place("hidden", new Vector3(0, 6, 0)), "box");
        hidden.Owner.SetActive(false);
        var ignored = Shape(Place("ignored", new Vector3(0, 8, 0)), "box");
        ignored.Owner.Layer = Layers.IgnoreRaycast;

        Vector3 from = new(0, 20, 0);
        Assert.True(Engine.Collision.Physics.Raycast(from, -Vector3.UnitY, out var h));
        Assert.Equal("high", h.Target.Name);
        Assert.True(Engine.Collision.Physics.Raycast(from, -Vector3.UnitY, out h, 100, 1 << Layers.Default));
        Assert.Equal("high", h.Target.Name);

        high.Enabled = false;
        Assert.True(Engine.Collision.Physics.Raycast(from, -Vector3.UnitY, out h));
        Assert.Equal("low", h.Target.Name);
        low.Owner.Layer = 8;
        Assert.False(Engine.Collision.Physics.Raycast(from, -Vector3.UnitY, out _, 100, 1 << Layers.Default));
        Assert.True(Engine.Collision.Physics.Raycast(from, -Vector3.UnitY, out h, 100, 1 << Layers.IgnoreRaycast));
        Assert.Equal("ignored", h.Target.Name);

        SceneObject.Destroy(ignored.Owner);
        Headless.Step();
        var all = new List<RaycastHit>();
        string[] Names() => Enumerable.Range(0, Engine.Collision.Physics.RaycastAll(from, -Vector3.UnitY, all, 100, -1)).Select(i => all[i].Target.Name).ToArray();
        Assert.Equal(new[] { "low" }, Names()); // the destroyed one is gone, the inactive one not there
        high.Enabled = true;
        Assert.Equal(new[] { "high", "low" }, Names());
    }

    sealed class Clicks : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Heard = new();
        public void OnPointerDown(PointerEventData e) => Heard.Add("down");
        public void OnPointerUp(PointerEventData e) => Heard.Add("up");
        public void OnPointerClick(PointerEventData e) => Heard.Add("click");
    }

    [Theory]
    // where the press and the release are (screen pixels), whether the camera's raycaster takes the ball's layer -> what the ball hears
    [InlineData(667f, 375f, 667f, 375f, true, "down up click")]
    [InlineData(667f, 375f, 1200f, 375f, true, "down up")]   // let go beside it: no click
    [InlineData(100f, 100f, 100f, 100f, true, "")]           // pressed beside it
    [InlineData(667f, 375f, 667f, 375f, false, "")]          // its layer takes no pointer
    public void The_pointer_reaches_a_ball_through_its_collider(float downX, float downY, float upX, float upY, bool layerTakesEvents, string heard)
    {
        Screen.SetSize(1334, 750);
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var camObj = Place("Camera", new Vector3(0, 0, -10));
        camObj.AddComponent<Camera>();
        var caster = camObj.AddComponent<PhysicsRaycaster>();
        var ball = Place("Ball", Vector3.Zero);
        ball.Layer = 9;
        ball.AddComponent<SphereCollider>().Radius = 1;
        var ears = ball.AddComponent<Clicks>();
        if (!layerTakesEvents) caster.EventMask = ~(1 << 9);

        var input = Headless.Input;
        input.MousePosition = new Vector2(downX, downY);
        Headless.Step();
        input.MouseHeld = true;
        Headless.Step();
        input.MousePosition = new Vector2(upX, upY);
        Headless.Step();
        input.MouseHeld = false;
        Headless.Step();
        Assert.Equal(heard, string.Join(" ", ears.Heard));
    }
}
