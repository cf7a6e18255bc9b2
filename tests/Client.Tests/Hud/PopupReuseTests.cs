using System.Globalization;
using System.Numerics;
using Client.Tests.Fruit;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;
using PemoClient;

namespace Client.Tests.Hud;

/// <summary>Pop-up texts come back from their pools and show as new ones do.</summary>
public class PopupReuseTests : HudFixture, IDisposable
{
    void IDisposable.Dispose()
    {
        Preferences.Close();
        Directory.Delete(Headless.Folder, true);
    }

    static readonly Vector3 First = new(-2f, 1f, 0), Second = new(1.5f, -1f, 0);

    static string F(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "{0:F4},{1:F4},{2:F4}", v.X, v.Y, v.Z);

    // Each case warms the pool with one showing, then shows another (other text, other place).
    static readonly Dictionary<string, (Action<GameUIManager> warm, Action<GameUIManager> show)> sCases = new()
    {
        ["critical"] = (ui => ui.ShowCritical(First), ui => ui.ShowCritical(Second)),
        ["blitz"] = (ui => ui.ShowBlitz(6), ui => ui.ShowBlitz(2)),
        ["sub-score"] = (ui => ui.ShowSubSocre(-10, First), ui => ui.ShowSubSocre(25, Second)),
    };

    static SceneObject Newest()
    {
        var root = GameManager.Instance.Transform;
        return root.GetChild(root.ChildCount - 1).Owner;
    }

    /// <summary>
    /// Shows the case's first pop-up and lets it go, then (after destroying the spares when
    /// <paramref name="fresh"/>) the second; gives what the second did frame by frame and whether
    /// it was the first one's instance.
    /// </summary>
    static (List<string> frames, bool reused) Play(string name, bool fresh)
    {
        var (warm, show) = sCases[name];
        var ui = StartGame(4, () => new SceneObject("Init").AddComponent<InitGameScene>());
        warm(ui);
        var first = Newest();
        Assert.True(Headless.RunUntil(() => !Alive.Is(first) || !first.ActiveInHierarchy, 4f));
        Headless.Step();
        if (fresh)
            foreach (var spare in PoolManager.Instance.Transform.Children.ToList()) SceneObject.DestroyImmediate(spare.Owner);

        show(ui);
        var shown = Newest();
        var frames = new List<string>();
        for (int i = 0; i < 400; i++)
        {
            if (!Alive.Is(shown) || !shown.ActiveInHierarchy) { frames.Add("gone"); break; }
            var line = shown.Name + " " + F(shown.Transform.Position) + " " + F(shown.Transform.LocalScale);
            foreach (var t in shown.GetComponentsInChildren<WorldText>(true))
                line += $" | {t.Text} {t.Alpha:F3} {F(t.Transform.LocalPosition)} {t.Layout.Quads.Count}";
            frames.Add(line);
            Headless.Step();
        }
        return (frames, ReferenceEquals(shown, first));
    }

    [Theory]
    [InlineData("critical")]
    [InlineData("blitz")]
    [InlineData("sub-score")]
    public void A_reused_popup_shows_as_a_new_one_does(string name)
    {
        var built = Play(name, fresh: true);
        var again = Play(name, fresh: false);

        Assert.Equal("gone", built.frames[^1]);
        ReplayAssert.SameAsNew(built, again);
    }
}
