using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Fruit;

/// <summary>Slice effects (the game's own templates) come back from their pools and play as new ones do.</summary>
public class EffectReuseTests
{
    static FruitManager Director => FruitManager.Instance;
    static readonly Vector3 At = new(0.5f, -1f, 10f);
    static readonly Color Orange = new(1f, 0.5f, 0.1f, 1f);

    static string F(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "{0:F4},{1:F4},{2:F4}", v.X, v.Y, v.Z);
    static string F(Color c) => string.Format(CultureInfo.InvariantCulture, "{0:F3},{1:F3},{2:F3},{3:F3}", c.R, c.G, c.B, c.A);

    // What the director showed last: effects are its newest children.
    static SceneObject Newest() => Director.Transform.GetChild(Director.Transform.ChildCount - 1).Owner;

    static readonly Dictionary<string, (Action warm, Action show)> sCases = new()
    {
        // A mark re-textured for a critical hit must come back plain.
        ["slice mark"] = (() => Director.ShowSliceDiamond(10f, At, Vector3.One, Director.SliceCriticalTexture),
                          () => Director.ShowSliceDiamond(40f, At, Vector3.One, null)),
        ["splash"] = (() => Director.ShowSplash(10f, At, Vector3.One, Color.White),
                      () => Director.ShowSplash(40f, At, Vector3.One, Orange)),
        // Stains piled on one spot fade early (played faster); a stain shown again over the same
        // spot is a new one, neither sped up nor counted as buried by what it covered before.
        ["stain"] = (() => Director.ShowSplat(false, 10f, At, Vector3.One, Color.White),
                     () => Director.ShowSplat(false, 40f, At, Vector3.One, Orange)),
        ["buried stain"] = (() => { for (int i = 0; i < 12; i++) Director.ShowSplat(false, 10f, At, Vector3.One, Color.White); },
                            () => Director.ShowSplat(false, 40f, At, Vector3.One, Orange)),
        // The spray's systems end the effect once they stop; a reused one starts cleared and
        // sprays again in the colour and texture it is given.
        ["juice"] = (() => Director.ShowJuice(10f, At, Vector3.One, Director.SliceCriticalTexture, Color.White),
                     () => Director.ShowJuice(40f, At, Vector3.One, null, Orange)),
    };

    /// <summary>
    /// Shows the case's warm-up effects and lets them go, then (after destroying the spares when
    /// <paramref name="fresh"/>) shows the case's effect and a second one over it in the same
    /// frame; gives what the first did frame by frame and whether it was a reused instance.
    /// </summary>
    static (List<string> frames, bool reused) Play(string name, bool fresh)
    {
        var (warm, show) = sCases[name];
        GameKit.NewGame(gameId: 4, gameArt: true); // stays paused: nothing is launched
        var before = new HashSet<SceneObject>(Director.Transform.Children.Select(t => t.Owner));
        warm();
        var warmed = Director.Transform.Children.Select(t => t.Owner).Where(o => !before.Contains(o)).ToList();
        Assert.NotEmpty(warmed);
        bool gone = Headless.RunUntil(() => warmed.All(o => !Alive.Is(o) || !o.ActiveInHierarchy), 8f);
        Assert.True(gone, string.Join(", ", warmed.Select(o => o.Name + " " + Alive.Is(o) + " " + o.ActiveInHierarchy + " t " + o.GetComponent<Engine.Animations.Animation>()?.CurrentTime)) + " time " + Time.GameTime + " scale " + Time.TimeScale);
        Headless.Step();
        if (fresh)
            foreach (var spare in PoolManager.Instance.Transform.Children.ToList())
                if (spare.Owner.GetComponent<ThrownPool>() == null) SceneObject.DestroyImmediate(spare.Owner);

        show();
        var shown = Newest();
        bool reused = warmed.Contains(shown);
        show(); // a second one over it
        var frames = new List<string>();
        for (int i = 0; i < 240; i++)
        {
            if (!Alive.Is(shown) || !shown.ActiveInHierarchy) { frames.Add("gone"); break; }
            var line = F(shown.Transform.Position) + " " + F(shown.Transform.GetChild(0).LocalScale);
            var anim = shown.GetComponent<Engine.Animations.Animation>();
            if (anim != null) line += $" speed {anim.Speed} t {anim.CurrentTime:F3}";
            foreach (var r in shown.GetComponentsInChildren<Renderer>(true))
            {
                line += $" | {r.Material.MainTexture?.Name} {F(r.Material.Color)}";
                if (r is ParticleSystem ps)
                    line += $" {ps.ParticleCount} {ps.IsPlaying}" + (ps.ParticleCount > 0 ? " " + F(ps.Particles[0].Position) : "");
            }
            frames.Add(line);
            Headless.Step();
        }
        return (frames, reused);
    }

    [Theory]
    [InlineData("slice mark")]
    [InlineData("splash")]
    [InlineData("stain")]
    [InlineData("buried stain")]
    [InlineData("juice")]
    public void A_reused_effect_plays_as_a_new_one_does(string name)
    {
        var built = Play(name, fresh: true);
        var again = Play(name, fresh: false);

        Assert.Equal("gone", built.frames[^1]);
        ReplayAssert.SameAsNew(built, again);
    }
}
