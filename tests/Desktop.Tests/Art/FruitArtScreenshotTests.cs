/*
 * Renders three layouts in one desktop run and saves a screenshot of each: all whole objects with
 * three particle effects, the cut halves, and a close-up of a few models. The frame callbacks form
 * a timeline: BeforeFrame places or clears objects, and AfterDraw asks for the picture some frames
 * later. The layouts share one stage, so ClearStage empties it between them. After the run the
 * test checks that the files exist and hold many colours.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Desktop;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;

namespace Desktop.Tests.Art;

/// <summary>Every thrown object and the cut halves drawn lit through the game's camera and light.</summary>
public class FruitArtScreenshotTests
{
    /// <summary>
    /// The order decides the grid slot. With eight to a row, the 29 names fill three rows and five
    /// slots of the fourth; the particle effects take the last three. A name must be both an
    /// EFruitType member and a prefab name.
    /// </summary>
    static readonly string[] Wholes =
    {
        "Apple", "Pear", "Peach", "Orange", "Watermelon", "Mango", "Banana", "Tomatoes",
        "Plum", "Lemon", "HamiMelon", "Pineapple", "Strawberry", "Grape", "Cherry", "Coconut",
        "PassionFruit", "Kiwifruit", "Mangosteen", "Pomegranate", "Pitaya", "Durian", "BananaSpecialDouble", "BananaSpecialFroze",
        "BananaSpecialFrenzy", "BombRed", "BombPurple", "Mine", "LuckyBag",
    };

    /// <summary>
    /// Objects without a table row are drawn at scale 1.
    /// </summary>
    static float TableScale(string name)
        => FruitTypeTableManager.Instance.GetItem(Enum.Parse<EFruitType>(name))?.Scale ?? 1f;

    /// <summary>
    /// Position and scale go on the root but the turn goes on its first child, so the template
    /// needs at least one child.
    /// </summary>
    static SceneObject Place(string path, Vector3 at, float scale, Quaternion childTurn)
    {
        var o = SceneObject.Instantiate(Resources.Load<Template>(path));
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(scale);
        o.Transform.GetChild(0).LocalRotation = childTurn;
        return o;
    }

    static void Scene()
    {
        // ClearStage spares the root named "Init" by that name, so the two must stay in step.
        new SceneObject("Init").AddComponent<InitGameScene>();
        FruitArt.RegisterAll();
    }

    static void LayOutWholes()
    {
        for (int i = 0; i < Wholes.Length; i++)
        {
            int col = i % 8, row = i / 8;
            // HamiMelon, index 10, lands in column 2, row 1, at x -2.51, y 0.95, z 7. The growing
            // z gives each model its own depth.
            var at = new Vector3(-5.85f + col * 1.67f, 2.8f - row * 1.85f, 2 + i * 0.5f);
            // A slight turn so the models read as solid.
            var turn = Quaternion.CreateFromYawPitchRoll(0.35f, -0.25f, 0.1f);
            // These models keep their unturned front towards the viewer.
            if (Wholes[i].Contains("Banana") || Wholes[i].StartsWith("Bomb") || Wholes[i] == "Mine" || Wholes[i] == "LuckyBag") turn = Quaternion.Identity;
            Place(FruitArt.PrefabFolder + Wholes[i], at, TableScale(Wholes[i]) * 0.85f, turn);
        }
        // The slice particles in the free slots of the last row.
        var juice = SceneObject.Instantiate(Resources.Load<Template>(FruitArt.JuiceParticlePath));
        juice.Transform.Position = new Vector3(-5.85f + 5 * 1.67f, 2.8f - 3 * 1.85f, -1);
        // The juice effect gets its texture and red tint here; the other two effects are used as
        // loaded.
        foreach (var r in juice.GetComponentsInChildren<Renderer>())
        {
            r.Material.MainTexture = Resources.Load<Texture2D>(FruitArt.TextureFolder + "Juice_Seed");
            r.Material.Color = new Color(0.9f, 0.12f, 0.2f, 1);
        }
        var crit = SceneObject.Instantiate(Resources.Load<Template>(FruitArt.CriticalParticlePath));
        crit.Transform.Position = new Vector3(-5.85f + 6 * 1.67f, 2.8f - 3 * 1.85f, -1);
        var stars = SceneObject.Instantiate(Resources.Load<Template>(FruitArt.BananaStarParticlePath));
        stars.Transform.Position = new Vector3(-5.85f + 7 * 1.67f, 2.8f - 3 * 1.85f, -1);
    }

    static void LayOutHalves()
    {
        int i = 0;
        foreach (var name in Wholes)
        {
            // The index grows only for names that have halves, so the grid of seven columns has no
            // gaps.
            if (!FruitArt.HasHalves(name)) continue;
            int col = i % 7, row = i / 7;
            var at = new Vector3(-5.7f + col * 1.9f, 2.8f - row * 1.85f, 2 + i * 0.5f);
            float s = TableScale(name) * 0.62f;
            // Turn the cut faces most of the way towards the camera.
            Place(FruitArt.PrefabFolder + name + "_Half1", at + new Vector3(0.42f, 0, 0), s, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -1.1f));
            // The halves sit 0.84 apart within a slot 1.9 wide and turn 1.1 radians, about 63
            // degrees, in opposite directions.
            Place(FruitArt.PrefabFolder + name + "_Half2", at + new Vector3(-0.42f, 0, 0), s, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f));
            i++;
        }
    }

    static void ClearStage()
    {
        // Several renderers can share a root, so the roots are made distinct, and the list is
        // complete before anything is destroyed.
        foreach (var o in SceneObject.FindObjectsOfType<Renderer>().Select(r => r.Transform.Root.Owner).Distinct().ToList())
            if (o.Name != "Init") SceneObject.Destroy(o);
    }

    static void LayOutCloseUp()
    {
        // Nothing sets the camera size back, so this layout has to be the last one of the run.
        Camera.Main.OrthographicSize = 1.6f;
        var names = new[] { "BombRed", "Mine", "LuckyBag", "Apple" };
        for (int i = 0; i < names.Length; i++)
            Place(FruitArt.PrefabFolder + names[i], new Vector3(-2.1f + i * 1.4f, 0.75f, 2 + i), 0.95f, i == 3 ? Quaternion.CreateFromYawPitchRoll(0.4f, -0.3f, 0) : Quaternion.Identity);
        var halves = new[] { "Watermelon", "Kiwifruit", "Banana", "Orange" };
        for (int i = 0; i < halves.Length; i++)
            Place(FruitArt.PrefabFolder + halves[i] + "_Half1", new Vector3(-2.1f + i * 1.4f, -0.8f, 2 + i), 0.8f, Quaternion.CreateFromYawPitchRoll(-1.0f, 0.3f, 0));
    }

    [Fact]
    public void Every_object_and_the_cut_halves_draw_lit_in_their_own_colours()
    {
        Headless.Reset();
        var wholes = Artifacts.PathFor("fruit-art-wholes");
        var halves = Artifacts.PathFor("fruit-art-halves");
        var closeUp = Artifacts.PathFor("fruit-art-closeup");
        // Old pictures are deleted so that a file found at the end comes from this run.
        foreach (var f in new[] { wholes, halves, closeUp }) if (File.Exists(f)) File.Delete(f);
        var options = new DesktopOptions
        {
            MaxFrames = 54, FixedFrameTime = 1f / 60f, NoAudio = true,
            BeforeFrame = f =>
            {
                // Wholes stand from frame 1 and are shot at 12, halves from 21 and shot at 36, the
                // close-up from 39 and shot at 50. Clearing happens one frame before the next
                // layout, and the limit of 54 leaves a few frames after the last request. Shifting
                // one number means checking the others.
                if (f == 1) LayOutWholes();
                if (f == 20 || f == 38) ClearStage();
                if (f == 21) LayOutHalves();
                if (f == 39) LayOutCloseUp();
            },
            AfterDraw = f =>
            {
                if (f == 12) DesktopHost.RequestScreenshot(wholes);
                if (f == 36) DesktopHost.RequestScreenshot(halves);
                if (f == 50) DesktopHost.RequestScreenshot(closeUp);
            },
        };
        DesktopKit.Run(options, Scene);
        foreach (var shot in new[] { wholes, halves, closeUp })
        {
            Assert.True(File.Exists(shot), shot);
            var img = Artifacts.Load(shot);
            // A blank or flatly coloured picture has only a few colours; more than 400 needs
            // shaded and textured models.
            Assert.True(Artifacts.DistinctColours(img) > 400, shot + ": " + Artifacts.DistinctColours(img) + " colours");
        }
    }
}
