/*
 * Builds object trees in code for the special events and registers them as templates under
 * resource paths. Each builder creates a root, hangs named groups or parts below it, and fills
 * animation clips that address those parts by their path from the root. Names in the tree and in
 * the clips must therefore agree, and parts must exist before a start pose is sampled. Formations
 * play one clip, minefields and the freeze overlay have several states, and titles and the wave
 * burst run once and remove themselves. Builders share two lazily made meshes and a locked texture
 * table.
 */
using System.Numerics;
using Engine.Animations;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.UI;

/// <summary>
/// Built-in templates of the special events and the minefield: the six energy formations, the
/// four minefields, their title texts, the freeze overlay and the great-wave burst. Slots sit
/// in groups below each template's root; the root's animator moves the groups and raises
/// "Complete" when a formation has passed or a field has faded out.
/// </summary>
public static class EventArt
{
    public const string FormationTextPath = "Fruit/UI/FormationText";
    public const string MinefieldTextPath = "Fruit/UI/MinefieldText";
    public const string FreezeOverlayPath = "Fruit/Prefabs/FreezeOverlay";
    /// <summary>
    /// The spelling is part of the lookup key, and the burst's root object repeats it; use the
    /// constant instead of retyping the path.
    /// </summary>
    public const string GreateWaveParticlePath = "Fruit/Effect/GreaateWaveParticle";
    /// <summary>
    /// Upper bound of the ids registered, counted from 1. BuildFormation sends an id without its
    /// own case to the spiral, so raising this alone registers a second spiral.
    /// </summary>
    public const int FormationCount = 6;
    /// <summary>
    /// Works like FormationCount: BuildMinefield gives an id without its own case the crossed
    /// layout of field 4.
    /// </summary>
    public const int MinefieldCount = 4;

    static bool _registered;
    static Mesh _quad, _plane;
    /// <summary>
    /// Made on first use, then shared by the title glow and the wave's swell, so a change to the
    /// mesh itself would show in both.
    /// </summary>
    static Mesh Quad => _quad ??= MeshBuilder.Quad(1, 1, "EventQuad");
    static Mesh Plane => _plane ??= MeshBuilder.Plane(10, 10, "EventPlane");
    /// <summary>
    /// Also serves as the lock object in Cached; read or write it under that lock.
    /// </summary>
    static readonly Dictionary<string, Texture2D> _textures = new();

    public static string FormationPath(int id) => "Fruit/Formation/" + id + "/CleanFormation";
    public static string MinefieldPath(int id) => "Fruit/Minefield/" + id + "/CleanMinefield";

    /// <summary>Registers the event art's providers (once per process; <see cref="GameContent.RegisterAll"/> calls it).</summary>
    public static void RegisterAll()
    {
        if (_registered) return;
        // Set before the registrations, so a repeated call returns at once and does not register
        // the paths again.
        _registered = true;
        for (int i = 1; i <= FormationCount; i++)
        {
            // A for loop has a single variable that its lambdas would share. Without this copy, a
            // builder run after the loop would see i = 7 and every formation path would yield the
            // spiral.
            int id = i;
            string p = FormationPath(id);
            Resources.Register(p, () => new Template(p, () => BuildFormation(id)));
        }
        for (int i = 1; i <= MinefieldCount; i++)
        {
            // Copied for the same reason as above; the shared variable would end at 5 and select
            // the default layout.
            int id = i;
            string p = MinefieldPath(id);
            Resources.Register(p, () => new Template(p, () => BuildMinefield(id)));
        }
        Resources.Register(FormationTextPath, () => new Template(FormationTextPath,
            () => BuildTitle("FormationText", "能量阵型", "连斩阵中水果!", new Color(1f, 0.98f, 0.55f), new Color(1f, 0.5f, 0.05f))));
        Resources.Register(MinefieldTextPath, () => new Template(MinefieldTextPath,
            () => BuildTitle("MinefieldText", "雷区来袭", "小心地雷!", new Color(1f, 0.75f, 0.7f), new Color(0.85f, 0.08f, 0.05f))));
        Resources.Register(FreezeOverlayPath, () => new Template(FreezeOverlayPath, BuildFreezeOverlay));
        Resources.Register(GreateWaveParticlePath, () => new Template(GreateWaveParticlePath, BuildGreateWave));
    }

    static Texture2D Cached(string key, Func<Texture2D> paint)
    {
        // The lock is held while painting, so a texture is painted once per key; a thread asking
        // for another key waits as well.
        lock (_textures)
        {
            if (!_textures.TryGetValue(key, out var t)) { t = paint(); _textures[key] = t; }
            return t;
        }
    }

    // ---- layout helpers ----

    static SceneObject Group(SceneObject root, string name)
    {
        // Sits at the root's origin until a clip or builder moves it. Clips find it by name, so
        // the name must be unique below its root.
        var g = SceneObject.Create(name, root.Transform);
        return g;
    }

    static Transform Slot(SceneObject group, string name, float x, float y)
    {
        var s = SceneObject.Create(name, group.Transform);
        s.Transform.LocalPosition = new Vector3(x, y, 0);
        return s.Transform;
    }

    /// <summary>Adds slots along points; the indexes in <paramref name="bombs"/> become "Bomb_" slots.</summary>
    static void Slots(SceneObject group, IReadOnlyList<Vector2> points, params int[] bombs)
    {
        // Fruits and bombs are numbered separately from 1, without gaps: six points with bomb
        // index 0 become bomb 1 and fruits 1 to 5.
        int fruit = 0, bomb = 0;
        for (int i = 0; i < points.Count; i++)
        {
            // Bombs are given as positions in the point list, so reordering the points changes
            // which slot is a bomb. With no indexes the slots are all fruits.
            bool isBomb = Array.IndexOf(bombs, i) >= 0;
            string name = isBomb ? Formation.BombNamePrefix + (++bomb) : Formation.FruitNamePrefix + (++fruit);
            Slot(group, name, points[i].X, points[i].Y);
        }
    }

    /// <summary>
    /// A null curve leaves that axis out of the clip, so it keeps the value the object has; the tip
    /// of the vee, for instance, has no x curve.
    /// </summary>
    static void Move(AnimationClip clip, string path, AnimationCurve x, AnimationCurve y, AnimationCurve turn = null)
    {
        if (x != null) clip.SetCurve(path, "LocalPosition.x", x);
        if (y != null) clip.SetCurve(path, "LocalPosition.y", y);
        if (turn != null) clip.SetCurve(path, "LocalEulerAngles.z", turn);
    }

    /// <summary>Puts every animated part where the clip has it at time 0, so nothing shows before the first frame.</summary>
    static void SampleStart(SceneObject root, AnimationClip clip)
    {
        foreach (var (path, prop, curve) in clip.Curves)
        {
            // An empty path means the root itself.
            var t = string.IsNullOrEmpty(path) ? root.Transform : root.Transform.Find(path);
            // A curve whose part does not exist is skipped without a message, so a misspelt group
            // name shows up as a part that stays at its own position.
            if (t == null) continue;
            float v = curve.Evaluate(0);
            var parts = prop.Split('.');
            // Expects "Property.axis", as in "LocalPosition.x"; a name without a dot would fail on
            // parts[1]. Anything but x or y counts as z.
            int ax = parts[1] == "x" ? 0 : parts[1] == "y" ? 1 : 2;
            // Changes one axis of a copy and returns it, so the curves for x, y and z of one part
            // can be applied one after another without undoing each other.
            Vector3 Set(Vector3 e) { if (ax == 0) e.X = v; else if (ax == 1) e.Y = v; else e.Z = v; return e; }
            // Position, scale and angle are handled; a material curve matches none of the branches
            // and is left alone.
            if (parts[0] == "LocalPosition") t.LocalPosition = Set(t.LocalPosition);
            else if (parts[0] == "LocalScale") t.LocalScale = Set(t.LocalScale);
            else if (parts[0] == "LocalEulerAngles") t.LocalEulerAngles = Set(t.LocalEulerAngles);
        }
    }

    static List<Vector2> Row(int n, float spacing, float y, float xShift = 0)
    {
        var pts = new List<Vector2>(n);
        // Centres the row before the shift: 7 slots at spacing 1.7 run from -5.1 to 5.1, and a
        // single slot lands on xShift.
        float x0 = -(n - 1) * spacing * 0.5f + xShift;
        for (int i = 0; i < n; i++) pts.Add(new Vector2(x0 + i * spacing, y));
        return pts;
    }

    static List<Vector2> Circle(int n, float r, float phase = 0)
    {
        var pts = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            // Divides the full turn by n, so the last point stops one step short of the first: 8
            // points lie 45 degrees apart.
            float a = phase + i * MathF.PI * 2 / n;
            pts.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        return pts;
    }

    /// <summary>
    /// Takes (time in seconds, value) pairs. Used where speed must stay even, such as steady
    /// turning, while Smooth suits easing movements.
    /// </summary>
    static AnimationCurve Lin(params (float, float)[] p) => AnimationCurve.Linear(p);
    static AnimationCurve Smooth(params (float, float)[] p) => AnimationCurve.Smooth(p);

    // ---- formations ----

    /// <summary>Formation <paramref name="id"/> (1 to 6, as the formation table describes them).</summary>
    public static SceneObject BuildFormation(int id)
    {
        var root = new SceneObject(Formation.CleanFormationName);
        var clip = new AnimationClip(Formation.AnimationName);
        float length;
        // Each case adds its groups to the root, fills the clip and returns the clip's length in
        // seconds.
        switch (id)
        {
            case 1: length = Line(root, clip); break;
            case 2: length = Vee(root, clip); break;
            case 3: length = Ring(root, clip); break;
            case 4: length = DoubleRow(root, clip); break;
            case 5: length = Diamond(root, clip); break;
            default: length = Spiral(root, clip); break;
        }
        // Fires at the returned length, so that length must match the time of the last keys; a
        // shorter one would report completion while fruits are still on their way.
        clip.AddEvent(length, "Complete");
        // Must follow the switch, because it looks up the groups and reads the curves made there.
        SampleStart(root, clip);
        root.AddComponent<AnimationEventListener>();
        root.AddComponent<Animator>().Controller = new AnimatorController("FormationController")
            .AddState(new AnimatorState(Formation.AnimationName, clip));
        return root;
    }

    // A line of fruits crossing from left to right on a gentle wave.
    static float Line(SceneObject root, AnimationClip clip)
    {
        var g = Group(root, Formation.FruitGroupNamePrefix + 1);
        // Seven fruits spanning 10.2 units, 5.1 to either side of the group's centre.
        Slots(g, Row(7, 1.7f, 0));
        const float L = 5.5f;
        // At x = -13 the leading fruit is at -7.9, outside a view 13.34 wide. The row enters at
        // about 7.7 units a second, slows to about 1.6 between 1.4 and 4.1 seconds, then speeds
        // away.
        Move(clip, g.Name, Smooth((0, -13f), (1.4f, -2.2f), (4.1f, 2.2f), (L, 13f)),
            Smooth((0, -0.6f), (1.4f, 0.9f), (2.75f, 0.3f), (4.1f, 0.9f), (L, 1.8f)));
        return L;
    }

    // Two wings rising from below, spreading apart, with a bomb at the tip.
    static float Vee(SceneObject root, AnimationClip clip)
    {
        var left = Group(root, Formation.FruitGroupNamePrefix + 1);
        var right = Group(root, Formation.FruitGroupNamePrefix + 2);
        var tip = Group(root, Formation.FruitGroupNamePrefix + 3);
        var l = new List<Vector2>(); var r = new List<Vector2>();
        // Slot k lies 1.25k outwards and 0.8k up, so the wings end at (±5, 3.2). Starting at k = 1
        // leaves the origin to the tip.
        for (int k = 1; k <= 4; k++) { l.Add(new Vector2(-k * 1.25f, k * 0.8f)); r.Add(new Vector2(k * 1.25f, k * 0.8f)); }
        Slots(left, l);
        Slots(right, r);
        // One slot, and index 0 makes it a bomb.
        Slots(tip, new List<Vector2> { Vector2.Zero }, 0);
        const float L = 5f;
        // Shared by the three groups so the wings and the tip stay level. It starts at -9.5, which
        // puts even the highest slot at -6.3, below the view.
        var rise = Smooth((0, -9.5f), (1.5f, -2.4f), (3.4f, -1.4f), (L, 9f));
        // The left wing slides from 0.6 to -1.4 and the right one mirrors it, so the vee opens as
        // it climbs.
        Move(clip, left.Name, Smooth((0, 0.6f), (1.5f, 0f), (3.4f, -0.8f), (L, -1.4f)), rise);
        Move(clip, right.Name, Smooth((0, -0.6f), (1.5f, 0f), (3.4f, 0.8f), (L, 1.4f)), rise);
        Move(clip, tip.Name, null, rise);
        return L;
    }

    // A turning ring of fruits around a bomb, rolling from right to left.
    static float Ring(SceneObject root, AnimationClip clip)
    {
        var ring = Group(root, Formation.FruitGroupNamePrefix + 1);
        var core = Group(root, Formation.FruitGroupNamePrefix + 2);
        Slots(ring, Circle(8, 2.3f));
        Slots(core, new List<Vector2> { Vector2.Zero }, 0);
        const float L = 6f;
        // Ring and bomb use the same x and y curves, which keeps the bomb in the centre; a change
        // to one path must reach both. At x = 11 the nearest fruit is still at 8.7, off screen.
        var x = Smooth((0, 11f), (1.6f, 2.2f), (4.4f, -2.2f), (L, -11f));
        var y = Smooth((0, 0.4f), (3f, 0f), (L, 0.4f));
        // 300 degrees in 6 seconds, an even 50 degrees a second. The turn is given to the ring
        // alone.
        Move(clip, ring.Name, x, y, Lin((0, 0f), (L, 300f)));
        Move(clip, core.Name, x, y);
        return L;
    }

    // Two staggered rows crossing each other, each with a bomb at its tail.
    static float DoubleRow(SceneObject root, AnimationClip clip)
    {
        var top = Group(root, Formation.FruitGroupNamePrefix + 1);
        var bottom = Group(root, Formation.FruitGroupNamePrefix + 2);
        Slots(top, Row(6, 1.6f, 0), 0);          // moves right: its tail is the leftmost slot
        // The shift of 0.8 is half the spacing, so one row's slots face the gaps of the other as
        // they pass.
        Slots(bottom, Row(6, 1.6f, 0, 0.8f), 5); // moves left: its tail is the rightmost slot
        const float L = 5.5f;
        // Mirrored keys bring both rows through the centre at about 2.75 seconds. The flat y
        // curves hold the rows at 1.35 and -1.2, which also gives SampleStart their heights.
        Move(clip, top.Name, Smooth((0, -13f), (1.6f, -1.8f), (3.9f, 1.8f), (L, 13f)), Lin((0, 1.35f), (L, 1.35f)));
        Move(clip, bottom.Name, Smooth((0, 13f), (1.6f, 1.8f), (3.9f, -1.8f), (L, -13f)), Lin((0, -1.2f), (L, -1.2f)));
        return L;
    }

    // Four sides of a diamond that gather from the corners of the screen, turn, and leave upwards; two bombs in the middle.
    static float Diamond(SceneObject root, AnimationClip clip)
    {
        const float L = 6f;
        const float R = 2.6f;
        var corners = new[] { new Vector2(0, R), new Vector2(R * 1.2f, 0), new Vector2(0, -R), new Vector2(-R * 1.2f, 0) };
        // Start offsets in the same order as the sides: side 0 joins the top and right corners and
        // comes from the upper right.
        var from = new[] { new Vector2(9f, 9f), new Vector2(9f, -9f), new Vector2(-9f, -9f), new Vector2(-9f, 9f) };
        for (int s = 0; s < 4; s++)
        {
            var g = Group(root, Formation.FruitGroupNamePrefix + (s + 1));
            // The remainder joins the fourth side back to the first corner.
            var a = corners[s]; var b = corners[(s + 1) % 4];
            var pts = new List<Vector2>();
            // Stops at two thirds of the side, because the end corner is the first slot of the
            // next side. That gives 4 × 3 = 12 fruits with none doubled.
            for (int k = 0; k < 3; k++) pts.Add(Vector2.Lerp(a, b, k / 3f));
            Slots(g, pts);
            var f = from[s];
            // The sides meet at the origin at 1.6 seconds, hang until 4.2 and leave together at y
            // = 10. No turn curve is passed, so they keep their angle.
            Move(clip, g.Name, Smooth((0, f.X), (1.6f, 0f), (4.2f, 0f), (L, 0f)),
                Smooth((0, f.Y), (1.6f, 0f), (4.2f, 0.3f), (L, 10f)));
        }
        var core = Group(root, Formation.FruitGroupNamePrefix + 5);
        // Two slots, both listed as bombs.
        Slots(core, new List<Vector2> { new(-0.6f, 0), new(0.6f, 0) }, 0, 1);
        // Comes up from below, but from 1.6 seconds its keys equal those of the sides, so the
        // bombs stay inside the diamond.
        Move(clip, core.Name, null, Smooth((0, -9f), (1.6f, 0f), (4.2f, 0.3f), (L, 10f)));
        return L;
    }

    // Fruits along a turning spiral with three bombs among them, drifting across the screen.
    static float Spiral(SceneObject root, AnimationClip clip)
    {
        var g = Group(root, Formation.FruitGroupNamePrefix + 1);
        var pts = new List<Vector2>();
        for (int i = 0; i < 12; i++)
        {
            // Steps of 0.62 radians, about 35.5 degrees, while the radius grows from 0.6 to 2.8;
            // twelve slots make a little more than one turn.
            float a = i * 0.62f;
            float r = 0.6f + i * 0.2f;
            pts.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        // Every fourth slot is a bomb, the outermost included, leaving nine fruits.
        Slots(g, pts, 3, 7, 11);
        const float L = 6f;
        // The spiral turns 420 degrees the negative way in 6 seconds, 70 a second, while x carries
        // it across. At x = -12 its outermost slot is at most at -9.2, off screen.
        Move(clip, g.Name, Smooth((0, -12f), (1.7f, -1.5f), (4.3f, 1.5f), (L, 12f)),
            Smooth((0, -0.8f), (3f, 0.2f), (L, -0.8f)), Lin((0, 0f), (L, -420f)));
        return L;
    }

    // ---- minefields ----

    /// <summary>Minefield <paramref name="id"/> (1 to 4): "in" grows the mines, "move" loops, "out" shrinks them and raises "Complete".</summary>
    public static SceneObject BuildMinefield(int id)
    {
        var root = new SceneObject(Minefield.CleanMinefieldName);
        // Because this clip loops, its curves end at the value they start with, or after a whole
        // turn; any other end value would make the mines jump at the seam.
        var move = new AnimationClip("move", loop: true);
        // Filled by MineGroup and read below, where each mine gets its grow and shrink curves.
        var groups = new List<SceneObject>();
        switch (id)
        {
            case 1:
            {
                var g = MineGroup(root, groups, Row(5, 2.3f, 0));
                move.SetCurve(g.Name, "LocalPosition.y", Smooth((0, 0f), (1.5f, 1.6f), (4.5f, -1.6f), (6f, 0f)));
                break;
            }
            case 2:
            {
                var l = MineGroup(root, groups, new List<Vector2> { new(0, 2.2f), new(0, 0), new(0, -2.2f) });
                var r = MineGroup(root, groups, new List<Vector2> { new(0, 1.1f), new(0, -1.1f) });
                // The two columns approach to 1.2 units from the centre and part again within 4
                // seconds, mirroring each other.
                move.SetCurve(l.Name, "LocalPosition.x", Smooth((0, -4f), (2f, -1.2f), (4f, -4f)));
                move.SetCurve(r.Name, "LocalPosition.x", Smooth((0, 4f), (2f, 1.2f), (4f, 4f)));
                // "in" animates scale alone, so the columns must already stand at the first keys
                // of "move". Left at 0, they would grow in the centre and then jump to ±4.
                l.Transform.LocalPosition = new Vector3(-4f, 0, 0);
                r.Transform.LocalPosition = new Vector3(4f, 0, 0);
                break;
            }
            case 3:
            {
                var ring = MineGroup(root, groups, Circle(6, 2.4f));
                var core = MineGroup(root, groups, new List<Vector2> { Vector2.Zero });
                move.SetCurve(ring.Name, "LocalEulerAngles.z", Lin((0, 0f), (6f, 360f)));
                move.SetCurve(core.Name, "LocalPosition.y", Smooth((0, 0f), (1.5f, 0.5f), (4.5f, -0.5f), (6f, 0f)));
                break;
            }
            default:
            {
                // Two diagonals forming a cross. Both groups turn at the same 45 degrees a second,
                // so the cross keeps its shape while the single mine sways through its middle.
                var a = MineGroup(root, groups, new List<Vector2> { new(-3f, 1.9f), new(-1.5f, 0.95f), new(1.5f, -0.95f), new(3f, -1.9f) });
                var b = MineGroup(root, groups, new List<Vector2> { new(-3f, -1.9f), new(-1.5f, -0.95f), new(1.5f, 0.95f), new(3f, 1.9f) });
                var c = MineGroup(root, groups, new List<Vector2> { Vector2.Zero });
                move.SetCurve(a.Name, "LocalEulerAngles.z", Lin((0, 0f), (8f, 360f)));
                move.SetCurve(b.Name, "LocalEulerAngles.z", Lin((0, 0f), (8f, 360f)));
                move.SetCurve(c.Name, "LocalPosition.x", Smooth((0, 0f), (2f, 1.2f), (6f, -1.2f), (8f, 0f)));
                break;
            }
        }
        var grow = new AnimationClip("in");
        var shrink = new AnimationClip("out");
        // Overshoots to 1.2 before settling at 1, which makes the mines pop in.
        var scaleIn = Smooth((0, 0f), (0.35f, 1.2f), (0.55f, 1f));
        var scaleOut = Smooth((0, 1f), (0.15f, 1.15f), (0.6f, 0f));
        // Scales the mines and not their groups, so each one grows about its own centre and the
        // group's position and angle stay free for "move".
        foreach (var g in groups)
            foreach (var s in g.Transform.Children)
            {
                // Mines are two levels down, so the path holds the group and the slot; a bare slot
                // name would not be enough, since numbering restarts in each group.
                string path = g.Name + "/" + s.Owner.Name;
                grow.SetCurve(path, "LocalScale.x", scaleIn).SetCurve(path, "LocalScale.y", scaleIn);
                shrink.SetCurve(path, "LocalScale.x", scaleOut).SetCurve(path, "LocalScale.y", scaleOut);
                // Hides the mines before the first frame of "in". The clips scale x and y, so z is
                // set to 1 here and stays there.
                s.LocalScale = new Vector3(0, 0, 1);
            }
        // Placed on the last key of scaleOut, when the mines have shrunk to nothing; move the two
        // together.
        shrink.AddEvent(0.6f, "Complete");
        root.AddComponent<AnimationEventListener>();
        root.AddComponent<Minefield>();
        root.AddComponent<Animator>().Controller = new AnimatorController(Minefield.AnimatorName)
            .AddState(new AnimatorState("in", grow, "move"))
            .AddState(new AnimatorState("move", move))
            .AddState(new AnimatorState("out", shrink));
        return root;
    }

    static SceneObject MineGroup(SceneObject root, List<SceneObject> groups, IReadOnlyList<Vector2> points)
    {
        // The number comes from the list's current length, so the group is added after it is
        // named; the first is 1. Groups made without this helper would get no scale curves.
        var g = Group(root, Minefield.FruitGroupNamePrefix + (groups.Count + 1));
        for (int i = 0; i < points.Count; i++) Slot(g, Minefield.MineNamePrefix + (i + 1), points[i].X, points[i].Y);
        groups.Add(g);
        return g;
    }

    // ---- titles ----

    static SceneObject BuildTitle(string name, string title, string sub, Color top, Color bottom)
    {
        var root = new SceneObject(name);
        var glow = SceneObject.Create("Glow", root.Transform);
        glow.Transform.LocalPosition = new Vector3(0, 0.2f, 0.5f);
        glow.Transform.LocalScale = new Vector3(9f, 3.2f, 1f);
        var gr = glow.AddComponent<MeshRenderer>();
        gr.Mesh = Quad;
        // Reuses the slice flash texture, tinted with the lower title colour. Green is lifted, 0.5
        // to 0.6 and 0.08 to 0.26, which warms the glow; the fade clip then drives the alpha.
        gr.SharedMaterial = new Material("Particles/Additive") { Name = name + "Glow", MainTexture = EffectArt.FlashGlow(), Color = new Color(bottom.R, bottom.G * 0.8f + 0.2f, bottom.B, 0.55f) };
        var fade = new AnimationClip(name + "Glow");
        // Reaches zero at 1.6 seconds, the same moment as the text's Duration below, so the glow
        // is gone when the title is destroyed. Change both times together.
        fade.SetCurve("Glow", "Material._Color.a", Lin((0, 0f), (0.15f, 0.6f), (1.2f, 0.45f), (1.6f, 0f)));
        // Stretches sideways alone; y keeps the 3.2 set above.
        fade.SetCurve("Glow", "LocalScale.x", Smooth((0, 3f), (0.2f, 9.5f), (1.6f, 11f)));
        root.AddComponent<Engine.Animations.Animation>().AddClip(fade);
        Text(root, "Title", title, new Vector3(0, 0.35f, 0), 120, top, bottom);
        Text(root, "Sub", sub, new Vector3(0, -0.75f, 0), 54, Color.White, new Color(0.75f, 0.9f, 1f));
        var pop = root.AddComponent<PopTextAnimator>();
        pop.Duration = 1.6f;
        pop.FadeTime = 0.35f;
        pop.Rise = 0.25f;
        pop.PeakScale = 1.3f;
        pop.DestroyAtEnd = true;
        return root;
    }

    static void Text(SceneObject root, string name, string text, Vector3 at, int size, Color top, Color bottom)
    {
        var o = SceneObject.Create(name, root.Transform);
        o.Transform.LocalPosition = at;
        var t = o.AddComponent<WorldText>();
        t.Text = text;
        t.FontSize = size;
        t.GradientTop = top;
        t.GradientBottom = bottom;
        t.OutlineColor = new Color(0.12f, 0.05f, 0.02f, 0.95f);
        // The outline grows with the text: size 120 gets 7.5 and size 54 about 3.4. The floor of 2
        // takes over below size 32.
        t.OutlineWidth = Math.Max(2f, size / 16f);
        t.SortingOrder = 12;
    }

    // ---- freeze overlay ----

    static SceneObject BuildFreezeOverlay()
    {
        var root = new SceneObject("FreezeOverlay");
        var frame = SceneObject.Create("Frame", root.Transform);
        // The 10 × 10 plane stretched over the view (13.34 × 7.5 at 16:9) with a small margin,
        // so the frost lines the screen's edges at any window shape.
        frame.Transform.LocalScale = new Vector3(1.36f, 1f, 0.77f);
        var fill = root.AddComponent<ViewFill>();
        fill.Target = frame.Transform;
        fill.Grow = 1.02f;
        fill.Pad = new Vector2(0, 0.05f);
        var r = frame.AddComponent<MeshRenderer>();
        r.Mesh = Plane;
        r.ReceiveLight = false;
        // Alpha starts at 0, so a new overlay is invisible until its show clip raises it.
        r.SharedMaterial = new Material("Unlit/Transparent") { Name = "FreezeOverlay", MainTexture = Cached("ice", PaintIceFrame), Color = new Color(1, 1, 1, 0) };
        var idle = new AnimationClip("FreezeOverlayIdle");
        // Holds the alpha at 0 while nothing is frozen.
        idle.SetCurve("Frame", "Material._Color.a", AnimationCurve.Constant(0, 0.1f, 0));
        // The state names come from FrozeFruit's constants, so a rename there carries through to
        // the controller.
        var show = new AnimationClip(FrozeFruit.ShowState);
        show.SetCurve("Frame", "Material._Color.a", Smooth((0, 0f), (0.25f, 1f), (0.4f, 0.92f)));
        var hide = new AnimationClip(FrozeFruit.HideState);
        // Starts from 0.92, the value the show clip ends on, so the frost does not flicker when it
        // begins to melt.
        hide.SetCurve("Frame", "Material._Color.a", Smooth((0, 0.92f), (0.6f, 0f)));
        var anim = root.AddComponent<Animator>();
        // Keeps the fades at their real pace while game time is slowed or stopped.
        anim.UseUnscaledTime = true;
        anim.Controller = new AnimatorController("FreezeOverlay")
            .AddState(new AnimatorState("FreezeOverlayIdle", idle))
            .AddState(new AnimatorState(FrozeFruit.ShowState, show))
            .AddState(new AnimatorState(FrozeFruit.HideState, hide));
        return root;
    }

    /// <summary>An icy frame: frost thick at the edges and corners, crystals and cracks, clear in the middle.</summary>
    static Texture2D PaintIceFrame()
    {
        const int W = 640, H = 360;
        var p = new Painter(W, H);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float u = (x + 0.5f) / W, v = (y + 0.5f) / H;
                // Scaling x by the aspect ratio puts both distances in units of the picture's
                // height, so the frost is equally deep on all four sides.
                float ex = MathF.Min(u, 1 - u) * (W / (float)H), ey = MathF.Min(v, 1 - v);
                float edge = MathF.Min(ex, ey);
                float corner = MathF.Sqrt(ex * ex + ey * ey);
                float n = Painter.Fbm(x / 38f, y / 38f, 71, 5);
                float fine = Painter.Fbm(x / 9f, y / 9f, 13, 3);
                float d = MathF.Min(edge * 1.25f, corner * 0.9f) - (n - 0.5f) * 0.16f;
                // Full frost where d is 0 or less, none from 0.2 on. With average noise of 0.5 it
                // ends about 0.16 of the height from an edge; the noise pushes that line in and
                // out.
                float frost = MathEx.Clamp01(1 - d / 0.2f);
                frost = frost * frost * (3 - 2 * frost);
                // The added 0.06 leaves a faint film over the middle, where frost is 0.
                float a = MathEx.Clamp01(frost * (0.55f + 0.45f * fine) + 0.06f);
                var deep = new Color(0.45f, 0.72f, 0.98f);
                var light = new Color(0.9f, 0.97f, 1f);
                var c = Color.Lerp(deep, light, MathEx.Clamp01(frost * 0.7f + fine * 0.5f));
                p.Set(x, y, new Color(c.R, c.G, c.B, a));
            }
        // Frost feathers growing in from the edges.
        var rnd = new System.Random(4242);
        for (int i = 0; i < 70; i++)
        {
            // Cycles through top, bottom, left and right, so 70 feathers spread almost evenly: 18,
            // 18, 17 and 17.
            int side = i % 4;
            // A switch expression evaluates just the chosen arm, so the start point costs one draw
            // on any side, taken either here or for sy.
            float sx = side switch { 0 => (float)rnd.NextDouble() * W, 1 => (float)rnd.NextDouble() * W, 2 => 0, _ => W };
            float sy = side switch { 0 => 0, 1 => H, 2 => (float)rnd.NextDouble() * H, _ => (float)rnd.NextDouble() * H };
            // The base angle points inwards, with y growing downwards: π/2 from the top edge. The
            // jitter is at most 0.6 radians either way.
            float ang = side switch { 0 => MathF.PI / 2, 1 => -MathF.PI / 2, 2 => 0, _ => MathF.PI } + ((float)rnd.NextDouble() - 0.5f) * 1.2f;
            float len = 20 + (float)rnd.NextDouble() * 55;
            Feather(p, sx, sy, ang, len, 3, rnd);
        }
        // Glints.
        for (int i = 0; i < 40; i++)
        {
            float gx = (float)rnd.NextDouble() * W, gy = (float)rnd.NextDouble() * H;
            float u = gx / W, v = gy / H;
            // Glints in the middle are dropped before their size is drawn; what remains lies
            // within 0.14 of the height from an edge.
            if (MathF.Min(MathF.Min(u, 1 - u) * 1.78f, MathF.Min(v, 1 - v)) > 0.14f) continue;
            p.Glow(gx, gy, 6 + (float)rnd.NextDouble() * 6, new Color(1, 1, 1), 0.9f, 2.5f);
            p.Line(gx - 7, gy, gx + 7, gy, 1.2f, new Color(1, 1, 1, 0.9f));
            p.Line(gx, gy - 7, gx, gy + 7, 1.2f, new Color(1, 1, 1, 0.9f));
        }
        return p.ToTexture("FreezeOverlay");
    }

    /// <summary>
    /// Draws a stem, then calls itself for three pairs of side branches. Depth 3 gives 1 + 6 + 36 =
    /// 43 lines per feather, so each extra level costs about six times as much.
    /// </summary>
    static void Feather(Painter p, float x, float y, float ang, float len, int depth, System.Random rnd)
    {
        float ex = x + MathF.Cos(ang) * len, ey = y + MathF.Sin(ang) * len;
        p.Line(x, y, ex, ey, depth * 0.8f, new Color(0.93f, 0.98f, 1f, 0.55f + depth * 0.1f));
        // Ends the recursion: the finest branches, at depth 1, draw their line and stop.
        if (depth <= 1) return;
        int branches = 3;
        for (int b = 1; b <= branches; b++)
        {
            float t = b / (branches + 1f);
            float bx = x + (ex - x) * t, by = y + (ey - y) * t;
            // Branches shorten towards the tip: 0.4, 0.35 and 0.3 of the stem at t = 0.25, 0.5 and
            // 0.75.
            float sub = len * (0.45f - t * 0.2f);
            Feather(p, bx, by, ang + 0.75f, sub, depth - 1, rnd);
            Feather(p, bx, by, ang - 0.75f, sub, depth - 1, rnd);
        }
    }

    // ---- great-wave burst ----

    static SceneObject BuildGreateWave()
    {
        var root = new SceneObject("GreaateWaveParticle");
        // The director turns the burst by Euler(-90, 0, 0); the emitter undoes it, so the jets rise straight up.
        var jet = SceneObject.Create("Jet", root.Transform);
        jet.Transform.LocalRotation = Quaternion.Inverse(MathEx.Euler(-90f, 0f, 0f));
        new ParticleLook("Particles/Alpha Blended", EffectArt.Droplet(), "GreateWaveDrops")
        {
            // 220 a second for 0.7 seconds plus the burst of 70 makes about 224 drops, so the
            // limit of 400 leaves room for a higher rate.
            Loop = false, Duration = 0.7f, Rate = 220, Burst = (70, 70),
            Lifetime = new(0.9f, 1.5f), Speed = new(6f, 12f), Size = new(0.1f, 0.3f),
            Color = new Color(0.35f, 0.7f, 1f, 0.75f), ColorB = new Color(0.8f, 0.95f, 1f, 0.9f),
            Cone = 16, Radius = 4.5f, Gravity = 0.9f, Fade = (0.05f, 0.55f), Shrink = (1f, 0.4f), MaxParticles = 400,
        }.AddTo(jet);

        // Glints riding on the spray.
        var glints = SceneObject.Create("Glints", root.Transform);
        // Takes the jet's rotation so the glints rise along with the drops.
        glints.Transform.LocalRotation = jet.Transform.LocalRotation;
        new ParticleLook("Particles/Additive", EffectArt.Star(), "GreateWaveGlints")
        {
            Loop = false, Duration = 0.6f, Rate = 90,
            Lifetime = new(0.7f, 1.2f), Speed = new(7f, 13f), Size = new(0.15f, 0.35f), Color = new Color(0.85f, 0.97f, 1f, 1f),
            Cone = 14, Radius = 4.5f, Gravity = 0.8f, Fade = (0.05f, 0.5f), MaxParticles = 120,
        }.AddTo(glints);

        var wave = SceneObject.Create("Swell", root.Transform);
        wave.Transform.LocalRotation = Quaternion.Inverse(MathEx.Euler(-90f, 0f, 0f));
        wave.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
        var wr = wave.AddComponent<MeshRenderer>();
        wr.Mesh = Quad;
        wr.SharedMaterial = new Material("Particles/Alpha Blended") { Name = "GreateWaveSwell", MainTexture = EffectArt.FlashGlow(), Color = new Color(0.3f, 0.65f, 1f, 0f) };
        var clip = new AnimationClip("Swell");
        // The swell shoots out to 15 units in 0.35 seconds and then creeps to 17, while its height
        // peaks at 0.3 seconds and sinks back.
        clip.SetCurve("Swell", "LocalScale.x", Smooth((0, 2f), (0.35f, 15f), (1f, 17f)));
        clip.SetCurve("Swell", "LocalScale.y", Smooth((0, 0.5f), (0.3f, 3.2f), (1f, 1.2f)));
        // Ends at 0 after the scale curves have finished, so the swell disappears without being
        // cut off.
        clip.SetCurve("Swell", "Material._Color.a", Lin((0, 0.3f), (0.15f, 0.85f), (1.1f, 0f)));
        root.AddComponent<Engine.Animations.Animation>().AddClip(clip);
        // The last drop can start at 0.7 seconds and live 1.5, which makes 2.2. Lengthen this with
        // the jet's Duration or Lifetime, or late drops will vanish in mid-air.
        root.AddComponent<TimedDestroy>().Seconds = 2.2f;
        return root;
    }
}
