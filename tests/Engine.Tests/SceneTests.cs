/*
 * Exercises scene objects, components, routines, scene loading, cloning, resources and preferences
 * through the frame loop, without a window. Each test builds its objects, advances time with
 * Headless.Step and compares what small nested components recorded. Order is the main subject:
 * what runs inside a call, what waits for the next frame, and what waits for the end of the frame.
 * The engine state is static, so the constructor resets it before each test.
 */
using System.Collections;
using System.Numerics;
using Engine.Assets;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;

namespace Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before each one and frame counts
    /// start again from 0.
    /// </summary>
    public SceneTests() => Headless.Reset();

    /// <summary>
    /// Records its callbacks twice over: Calls shows the order within one component, Global the
    /// order between objects.
    /// </summary>
    sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Static, so entries outlive a test and resetting the engine does not touch them here. A
        /// test that reads the list clears it first.
        /// </summary>
        public static readonly List<string> Global = new();
        protected override void OnCreate() { Calls.Add("create"); Global.Add(Name + ":create"); }
        protected override void OnEnabled() => Calls.Add("enable");
        protected override void OnStart() => Calls.Add("start");
        protected override void OnUpdate() { Calls.Add("update"); Global.Add(Name + ":update"); }
        protected override void OnLateUpdate() => Calls.Add("late");
        protected override void OnDisabled() => Calls.Add("disable");
        protected override void OnDestroyed() => Calls.Add("destroy");
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_creation_inside_add()
    {
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        // No frame has run yet, so both callbacks must have happened inside AddComponent; start
        // waits for the first frame.
        Assert.Equal(new[] { "create", "enable" }, p.Calls);
        Headless.Step();
        Assert.Equal(new[] { "create", "enable", "start", "update", "late" }, p.Calls);
        o.SetActive(false);
        Assert.Equal("disable", p.Calls[^1]);
        o.SetActive(true);
        Assert.Equal("enable", p.Calls[^1]);
        SceneObject.Destroy(o);
        Assert.True(Alive.Is(o)); // deferred to the end of the frame
        Headless.Step();
        Assert.False(Alive.Is(o));
        // Destroying an active object disables it first, so cleanup in OnDisabled also runs on
        // destruction.
        Assert.Equal(new[] { "disable", "destroy" }, p.Calls.TakeLast(2));
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void Updates_run_in_creation_order()
    {
        Probe.Global.Clear();
        // "b" is made before "a" so that creation order and name order differ; sorting by name
        // would fail.
        new SceneObject("b").AddComponent<Probe>();
        new SceneObject("a").AddComponent<Probe>();
        Headless.Step();
        Assert.Equal(new[] { "b:create", "a:create", "b:update", "a:update" }, Probe.Global);
    }

    /// <summary>Moves an object to the end of the frame order from inside its own frame step.</summary>
    sealed class Mover : Component
    {
        public SceneObject Target;
        protected override void OnUpdate()
        {
            Probe.Global.Add(Name + ":update");
            // Target is cleared after one move. Otherwise the object would be moved again in each
            // frame and the order in the following frames would not show the effect of a single
            // move.
            if (Target != null) { Target.MoveToEndOfFrameOrder(); Target = null; }
        }
    }

    /// <summary>A second kind of probe, added to a root after its child was made.</summary>
    sealed class LateProbe : Component
    {
        protected override void OnUpdate() => Probe.Global.Add(Name + ":late");
    }

    [Fact]
    public void An_object_moved_to_the_end_of_the_frame_order_waits_for_the_next_frame_then_goes_last()
    {
        Probe.Global.Clear();
        var a = new SceneObject("a");
        a.AddComponent<Probe>();
        SceneObject.Create("a.child", a.Transform).AddComponent<Probe>();
        a.AddComponent<LateProbe>(); // added after the child: it runs after the child's, moved or not
        var mover = new SceneObject("m").AddComponent<Mover>();
        new SceneObject("b").AddComponent<Probe>();
        // This frame gets the start callbacks over with; its entries are then cleared so that the
        // next lists hold one frame each.
        Headless.Step();
        Probe.Global.Clear();

        mover.Target = a; // a and its child already had their turn this frame: a moved one does not get another
        Headless.Step();
        // The move happens during m's turn, after a's three entries and before b's. Running a
        // again at its new place would add a second "a:update" after "b:update".
        Assert.Equal(new[] { "a:update", "a.child:update", "a:late", "m:update", "b:update" }, Probe.Global);
        Probe.Global.Clear();
        Headless.Step();
        // The whole subtree moves as a block, behind b, and keeps its inner order: a, its child,
        // then the component added late to a.
        Assert.Equal(new[] { "m:update", "b:update", "a:update", "a.child:update", "a:late" }, Probe.Global);

        // The places it left are dropped once enough pile up, and the order holds.
        for (int i = 0; i < 300; i++) a.MoveToEndOfFrameOrder();
        // Adds a destroyed object to the abandoned places. The two steps let it die and the order
        // settle before Global is cleared, so its own entries do not count.
        SceneObject.Destroy(new SceneObject("gone").AddComponent<Probe>().Owner);
        Headless.Step(2);
        Probe.Global.Clear();
        Headless.Step();
        Assert.Equal(new[] { "m:update", "b:update", "a:update", "a.child:update", "a:late" }, Probe.Global);
        // The object order was rebuilt or trimmed along the way; the mover must still be found,
        // and only once.
        Assert.Single(SceneObject.FindObjectsOfType<Mover>());
    }

    [Fact]
    public void Reparenting_keeps_world_pose()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.EulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.Position = new Vector3(5, 0, 0);
        // SetParent keeps the world pose, so the local values have to change: under a parent
        // scaled by 2, a world scale of 1 needs a local scale of 0.5.
        child.Transform.SetParent(parent.Transform);
        AssertNear(new Vector3(5, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(0, 0, 0), child.Transform.EulerAngles);
        AssertNear(Vector3.One, child.Transform.LossyScale);
        Assert.Same(child.Transform, parent.Transform.Find("c"));
        // Moving the parent by 1 along world X carries the child from 5 to 6; the parent's turn
        // and scale do not alter a plain shift.
        parent.Transform.Position += new Vector3(1, 0, 0);
        AssertNear(new Vector3(6, 0, 0), child.Transform.Position);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 0, 270)]
    [InlineData(45, 300, 12)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var o = new SceneObject();
        o.Transform.LocalEulerAngles = new Vector3(x, y, z);
        AssertNear(new Vector3(x, y, z), o.Transform.LocalEulerAngles, 0.01f);
    }

    sealed class RoutineHost : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Covers the three kinds of yield in turn: null for the next frame, a timed wait, and
        /// another enumerator that must finish before this one goes on. Each entry carries the
        /// frame number in which it ran.
        /// </summary>
        public IEnumerator Body()
        {
            Log.Add("first@" + Time.FrameCount);
            yield return null;
            Log.Add("second@" + Time.FrameCount);
            yield return new WaitSeconds(0.5f);
            Log.Add("waited@" + Time.FrameCount);
            yield return Nested();
            Log.Add("after-nested@" + Time.FrameCount);
        }
        IEnumerator Nested() { Log.Add("nested@" + Time.FrameCount); yield return null; }
    }

    [Fact]
    public void Routines_step_at_once_wait_nest_and_die_with_owner()
    {
        // At 0.1 s a frame, the wait of 0.5 s lasts exactly five frames.
        Headless.FrameTime = 0.1f;
        var o = new SceneObject("r");
        var h = o.AddComponent<RoutineHost>();
        h.StartRoutine(h.Body());
        // StartRoutine runs the body up to its first yield before it returns, so the entry bears
        // frame 0.
        Assert.Equal(new[] { "first@0" }, h.Log);
        Headless.Step();            // frame 1
        Assert.Equal("second@1", h.Log[^1]);
        Headless.Step(5);           // 0.5 s later
        // The wait begins in frame 1 and is over in frame 6. The nested routine starts within that
        // same frame, so "waited" and "nested" share the number.
        Assert.Equal("nested@6", h.Log[^1]);
        Assert.Contains("waited@6", h.Log);
        Headless.Step();
        // Nested yields for one frame; when it ends in frame 7, the outer body resumes at once
        // without losing another frame.
        Assert.Equal("after-nested@7", h.Log[^1]);

        var h2 = new SceneObject("r2").AddComponent<RoutineHost>();
        h2.StartRoutine(h2.Body());
        SceneObject.Destroy(h2.Owner);
        // Twenty frames are 2 s, well past the 0.5 s wait, so a routine that outlived its owner
        // would have logged "waited".
        Headless.Step(20);
        Assert.Equal(new[] { "first@7", "second@8" }, h2.Log); // it ran in the destroy frame, then died
    }

    [Fact]
    public void A_numbered_name_reads_as_stem_and_number_until_it_is_named_again()
    {
        var o = new SceneObject("first");
        o.SetNumberedName("apple", 7);
        Assert.Equal("apple_7", o.Name);
        Assert.Same(o, SceneObject.Find("apple_7"));
        // Compares references: the text is composed on first reading and the same string is handed
        // out afterwards.
        Assert.Same(o.Name, o.Name); // written out once
        o.SetNumberedName("apple", 8);
        // A new number must drop the text composed for the old one, for Name and ToString alike,
        // and Find must stop matching "apple_7".
        Assert.Equal(("apple_8", "apple_8"), (o.Name, o.ToString()));
        Assert.Null(SceneObject.Find("apple_7"));
        o.Name = "plain";
        Assert.Equal("plain", o.Name);
        o.SetNumberedName("pear", 0);
        // The copy takes over the numbered name unchanged, with no suffix, and 0 is written out
        // like other numbers.
        Assert.Equal("pear_0", SceneObject.Instantiate(o).Name);
    }

    [Fact]
    public void Scene_load_happens_at_end_of_frame_and_survivors_stay()
    {
        SceneManager.Register("One");
        // The callback fills the scene as it loads, which is why "built-in-two" can be found after
        // the step.
        SceneManager.Register("Two", s => new SceneObject("built-in-two"));
        SceneManager.LoadImmediate("One");
        var keep = new SceneObject("keep");
        var child = SceneObject.Create("kid", keep.Transform);
        // Called on the child, yet the root "keep" must survive as well: a kept object holds on to
        // the tree it belongs to.
        SceneObject.DontDestroyOnLoad(child);
        var gone = new SceneObject("gone");
        SceneManager.LoadScene("Two");
        // LoadScene only queues the change, so code later in the same frame still sees the old
        // scene.
        Assert.Equal("One", SceneManager.ActiveScene.Name);
        Headless.Step();
        Assert.Equal("Two", SceneManager.ActiveScene.Name);
        Assert.True(Alive.Is(keep) && Alive.Is(child));
        Assert.False(Alive.Is(gone));
        Assert.NotNull(SceneObject.Find("built-in-two"));
    }

    [Fact]
    public void Clone_copies_components_and_redirects_inner_references()
    {
        var root = new SceneObject("root");
        var kid = SceneObject.Create("kid", root.Transform);
        var holder = root.AddComponent<RefHolder>();
        holder.Target = kid;
        holder.Value = 7;
        var copy = SceneObject.Instantiate(root);
        var ch = copy.GetComponent<RefHolder>();
        Assert.Equal(7, ch.Value);
        // Target pointed inside the cloned tree, so the copy must point to its own "kid". Sharing
        // the original's child would let a change to one tree reach the other.
        Assert.NotSame(kid, ch.Target);
        Assert.Same(copy.Transform.Find("kid").Owner, ch.Target);
    }

    sealed class RefHolder : Component { public SceneObject Target; public int Value; }

    [Fact]
    public void Missing_resource_gives_none_and_logs_once()
    {
        using var log = new LogListen();
        var messages = log.Messages;
        Assert.Null(Resources.Load<TextAsset>("No/Such/Thing"));
        // The second request fails too but must stay silent, so a resource asked for in each frame
        // does not flood the log.
        Assert.Null(Resources.Load<TextAsset>("No/Such/Thing"));
        Assert.Single(messages, m => m.Contains("No/Such/Thing"));
        Resources.RegisterTemporary("Made/Here", () => new TextAsset("x", "hello"));
        Assert.Equal("hello", Resources.Load<TextAsset>("Made/Here").Text);
    }

    [Fact]
    public void Preferences_survive_reopen()
    {
        var path = Preferences.FilePath;
        Preferences.SetInt("gold", 42);
        // Quotes and SQL text must come back character for character, which fails if a value is
        // pasted into a statement instead of being passed as data.
        Preferences.SetString("nick", "it's \"me\"; DROP TABLE Prefs;--");
        // Closing and reopening makes the later reads come from the file. The path is fetched
        // beforehand for that purpose.
        Preferences.Close();
        Preferences.Open(path);
        Assert.Equal(42, Preferences.GetInt("gold"));
        Assert.Equal("it's \"me\"; DROP TABLE Prefs;--", Preferences.GetString("nick"));
        Assert.Equal(5, Preferences.GetInt("missing", 5));
    }

    /// <summary>
    /// Passes if the points are close or if each axis is close as an angle, so that 359.99999 and 0
    /// count as equal.
    /// </summary>
    static void AssertNear(Vector3 a, Vector3 b, float eps = 1e-4f)
    {
        Assert.True(Vector3.Distance(a, b) < eps || AnglesNear(a, b, eps), $"expected {a} got {b}");
    }

    static bool AnglesNear(Vector3 a, Vector3 b, float eps)
    {
        // Shortest way around the circle: 350 and 10 differ by 340, and the smaller of 340 and 20
        // is taken.
        static float D(float x, float y) { var d = MathF.Abs(x - y) % 360; return MathF.Min(d, 360 - d); }
        return D(a.X, b.X) < eps && D(a.Y, b.Y) < eps && D(a.Z, b.Z) < eps;
    }
}
