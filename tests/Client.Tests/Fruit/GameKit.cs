using System.Numerics;
using Engine.Animations;
using Engine.Assets;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;

namespace Client.Tests.Fruit;

/// <summary>
/// Tiny stand-ins for the art the game loads by path, and a game started the way the shell
/// starts one. Every thrown type gets a whole template with a visual child 0 and, where the
/// table names them, two piece templates.
/// </summary>
public static class GameKit
{
    public static readonly Texture2D[] Backgrounds = { new(2, 2, "Background0"), new(2, 2, "Background1") };

    static void Tpl(string path, Func<SceneObject> build) => Resources.RegisterTemporary<Template>(path, () => new Template(path, build));

    static SceneObject WithVisual(string name)
    {
        var o = new SceneObject(name);
        var v = SceneObject.Create("visual", o.Transform);
        v.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard");
        return o;
    }

    /// <summary>An effect whose colour fades by its <see cref="MaterialAnim"/>.</summary>
    static SceneObject Fading(string name)
    {
        var o = WithVisual(name);
        o.AddComponent<MaterialAnim>().Alpha = 1f;
        return o;
    }

    static SceneObject Particles(string name)
    {
        var o = new SceneObject(name);
        var p = SceneObject.Create("particles", o.Transform);
        var ps = p.AddComponent<ParticleSystem>();
        ps.SharedMaterial = new Material("Particles/Alpha Blended");
        ps.Loop = false;
        ps.Duration = 0.2f;
        ps.StartLifetime = new Vector2(0.3f, 0.3f);
        return o;
    }

    public static void RegisterArt()
    {
        foreach (EFruitType t in Enum.GetValues<EFruitType>())
        {
            string n = t.ToString();
            Tpl("Fruit/Prefabs2/" + n, () => WithVisual(n));
            Tpl("Fruit/Prefabs2/" + n + "_Half1", () => WithVisual(n + "_Half1"));
            Tpl("Fruit/Prefabs2/" + n + "_Half2", () => WithVisual(n + "_Half2"));
        }
        Tpl("Fruit/Prefabs/CurveManager", () =>
        {
            var o = new SceneObject("CurveManager");
            var c = o.AddComponent<CurveManager>();
            // Rises to 1 at the middle of the clock and ends below the start, so a flight leaves the screen.
            c.Parobola = AnimationCurve.Linear((0f, 0f), (0.5f, 1f), (1f, -0.3f));
            c.Shake = AnimationCurve.Linear((0f, 0f), (0.25f, 1f), (0.75f, -1f), (1f, 0f));
            c.Trapezium = AnimationCurve.Linear((0f, 0f), (0.1f, 1f), (0.9f, 1f), (1f, 0f));
            return o;
        });
        Tpl("Fruit/Prefabs/Background", () => WithVisual("Background"));
        Resources.RegisterTemporary<Texture2D>("Fruit/Background/Background0", () => Backgrounds[0]);
        Resources.RegisterTemporary<Texture2D>("Fruit/Background/Background1", () => Backgrounds[1]);
        Tpl("Fruit/Animation/FlashScreen", () =>
        {
            var o = new SceneObject("FlashScreen");
            o.AddComponent<Engine.Animations.Animation>();
            o.AddComponent<FlashScreen>();
            return o;
        });
        foreach (var tex in new[] { "Juice_Drop", "Juice_Pulp", "Juice_Seed", "Juice_Sparkle", "StarSmall", "SliceDiamondPlayer" })
        {
            var t = new Texture2D(2, 2, tex);
            Resources.RegisterTemporary<Texture2D>("Fruit/Textures/" + tex, () => t);
        }
        Tpl("Fruit/Prefabs/SliceEffect", () => WithVisual("SliceEffect"));
        Tpl("Fruit/Animation/Splash", () => Fading("Splash"));
        for (int i = 1; i <= 6; i++)
        {
            int k = i;
            Tpl("Fruit/Animation/Splat" + k, () => Fading("Splat" + k));
            Tpl("Fruit/Animation/SplatCore" + k, () => Fading("SplatCore" + k));
        }
        Tpl("Fruit/Effect/JuiceParticle", () => Particles("JuiceParticle"));
        Tpl("Fruit/Effect/CriticalParticle", () => Particles("CriticalParticle"));
        Tpl("Fruit/Effect/BananaStarParticle", () => Particles("BananaStarParticle"));
    }

    /// <summary>A fresh world reading the shipped resources (tables), with the stand-in art registered unless <paramref name="gameArt"/>.</summary>
    public static void Reset(int seed = 12345, bool gameArt = false)
    {
        Headless.Reset(seed, Path.Combine(AppContext.BaseDirectory, "Resources"));
        GameContent.RegisterAll();
        if (!gameArt) RegisterArt();
    }

    /// <summary>
    /// A fresh world with the art registered (the game's own with <paramref name="gameArt"/>, stand-ins
    /// otherwise), the camera and light made, and a game built (still paused).
    /// </summary>
    public static GameManager NewGame(int? gameId = null, int? scene = null, bool gameArt = false)
    {
        Reset(gameArt: gameArt);
        if (gameId.HasValue) Preferences.SetInt("gameid", gameId.Value);
        if (scene.HasValue) Preferences.SetInt("scene", scene.Value);
        new SceneObject("Client").AddComponent<InitGameScene>();
        return GameManager.Instance;
    }

    /// <summary>An object placed at a point (no flight), as a formation places one; an extra component may go before its <see cref="FruitWhole"/>.</summary>
    public static FruitWhole Place(EFruitType type, float x, float y, Type extra = null)
    {
        var fm = FruitManager.Instance;
        var info = FruitGameData.Instance.FruitPrefabsDict[type];
        var o = SceneObject.Instantiate(info.FruitWhole, fm.Transform);
        o.Name = type.ToString();
        o.Transform.Position = new Vector3(x, y, 0);
        if (extra != null) o.AddComponent(extra);
        var w = o.AddComponent<FruitWhole>();
        w.Init(fm.Transform, type, info);
        return w;
    }

    public static List<FruitWhole> Thrown() => SceneObject.FindObjectsOfType<FruitWhole>();
    public static List<FruitPiece> Halves() => SceneObject.FindObjectsOfType<FruitPiece>();
}
