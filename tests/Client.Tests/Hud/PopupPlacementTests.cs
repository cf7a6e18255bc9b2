using System.Numerics;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;

namespace Client.Tests.Hud;

/// <summary>Pop-up texts started together: each wholly in view, none covering another, all their life.</summary>
public class PopupPlacementTests : HudFixture, IDisposable
{
    // Each case's world (and its folder) is made by StartGame; the folder goes with the case.
    void IDisposable.Dispose()
    {
        Preferences.Close();
        Directory.Delete(Headless.Folder, true);
    }

    /// <summary>The world box of every glyph of a pop-up's texts as drawn now (rise and scale included).</summary>
    static (Vector2 min, Vector2 max)? Drawn(SceneObject popup)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var t in popup.GetComponentsInChildren<WorldText>())
        {
            if (!t.IsActiveAndEnabled || t.Alpha <= 0.01f) continue;
            var m = t.FontToWorld;
            foreach (var q in t.Layout.Quads)
            {
                if (!q.Visible) continue;
                foreach (var c in new[] { q.Min, q.Max, new Vector2(q.Min.X, q.Max.Y), new Vector2(q.Max.X, q.Min.Y) })
                {
                    var w = Vector3.Transform(new Vector3(c, 0), m);
                    min = Vector2.Min(min, new Vector2(w.X, w.Y)); max = Vector2.Max(max, new Vector2(w.X, w.Y));
                }
            }
        }
        return min.X <= max.X ? (min, max) : null;
    }

    static readonly string[] Popups = { "ComboText", "CriticalText", "BlitzText", "SubScoreText" };

    [Theory]
    [InlineData(6.4f, 3.45f)]   // the top-right corner
    [InlineData(-6.6f, -3.7f)]  // the bottom-left corner, on the edge
    [InlineData(0f, 0f)]        // the centre, where the blitz text stands
    [InlineData(12f, 9f)]       // off the screen altogether
    public void Five_popups_of_one_slice_stay_in_view_and_clear_of_each_other(float x, float y)
    {
        var ui = StartGame(4, () => new SceneObject("Init").AddComponent<InitGameScene>());
        var at = new Vector3(x, y, 0);
        ui.SetCombo(43, at);
        ui.ShowCritical(at);
        ui.ShowSubSocre(-10, at);
        ui.ShowSubSocre(25, at);
        ui.ShowBlitz(3);
        var cam = Camera.Main;
        float hh = cam.OrthographicSize, hw = hh * cam.Aspect;
        // Through the whole show: scale-in with its overshoot, the rise, the fade.
        for (int frame = 0; frame < 90; frame += 6)
        {
            Headless.Step(6);
            var boxes = World.AllObjects().Where(o => o.IsAlive && o.ActiveInHierarchy && Popups.Any(p => o.Name.StartsWith(p)))
                .Select(o => (o.Name, box: Drawn(o))).Where(b => b.box != null).Select(b => (b.Name, box: b.box.Value)).ToList();
            if (frame == 12) Assert.Equal(5, boxes.Count);
            foreach (var (name, (min, max)) in boxes)
                Assert.True(min.X >= -hw && max.X <= hw && min.Y >= -hh && max.Y <= hh, $"{name} at frame {frame} leaves the view: {min} {max}");
            // Past the overshoot of the scale-in, no two cover each other.
            if (frame < 18) continue;
            for (int i = 0; i < boxes.Count; i++)
                for (int j = i + 1; j < boxes.Count; j++)
                {
                    var (a, b) = (boxes[i].box, boxes[j].box);
                    bool overlap = a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;
                    Assert.False(overlap, $"{boxes[i].Name} and {boxes[j].Name} overlap at frame {frame}");
                }
        }
    }

    [Fact]
    public void A_lone_popup_inside_the_view_stays_where_it_was_asked_for()
    {
        var ui = StartGame(4, () => new SceneObject("Init").AddComponent<InitGameScene>());
        ui.ShowSubSocre(5, new Vector3(1.5f, -1f, 0));
        var o = World.AllObjects().Single(s => s.IsAlive && s.Name.StartsWith("SubScoreText"));
        Assert.Equal(new Vector3(1.5f, -1f, 0.5f), o.Transform.LocalPosition);
    }
}
