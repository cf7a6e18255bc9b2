using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Devices;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;

namespace Client.Tests.Art;

/// <summary>The backdrop and the freeze frame against windows of every shape from 4:3 to 21:9.</summary>
public class ViewFillTests
{
    /// <summary>The world rectangle (width, height) a plane's mesh covers.</summary>
    static (float w, float h) Extent(MeshRenderer r)
    {
        var m = r.Transform.LocalToWorld;
        var pts = r.Mesh.Vertices.Select(v => Vector3.Transform(v, m)).ToList();
        return (pts.Max(p => p.X) - pts.Min(p => p.X), pts.Max(p => p.Y) - pts.Min(p => p.Y));
    }

    [Theory]
    [InlineData(1000, 750)]  // 4:3
    [InlineData(1334, 750)]  // the reference shape
    [InlineData(1334, 500)]
    [InlineData(1750, 750)]  // 21:9
    [InlineData(2560, 1080)]
    public void The_backdrop_covers_the_view_in_its_own_proportions_and_the_frost_lines_its_edges(int width, int height)
    {
        TestWorld.Reset();
        GameContent.RegisterAll();
        try
        {
            Screen.SetSize(width, height);
            new SceneObject("Init").AddComponent<InitGameScene>();
            var cam = Camera.Main;
            var bg = SceneObject.Instantiate(Resources.Load<Template>(GameArt.BackgroundPath), new Vector3(0, 0, 900), MathEx.Euler(90, 0, 180));
            var frost = SceneObject.Instantiate(Resources.Load<Template>(EventArt.FreezeOverlayPath), new Vector3(0, 0, -9), MathEx.Euler(90, 0, 180));
            Headless.Step(2);
            float viewH = cam.OrthographicSize * 2, viewW = viewH * width / height;

            var (w, h) = Extent(bg.GetComponentInChildren<MeshRenderer>());
            // The whole view and the camera shake's reach (0.2 across, 0.12 up and down) stay covered.
            Assert.True(w >= viewW + 0.4f && h >= viewH + 0.24f, $"backdrop {w}×{h} for a view of {viewW}×{viewH}");
            Assert.Equal(Backgrounds.Width / (float)Backgrounds.Height, w / h, 3);
            // Covering, not far beyond: the painting is cut no more than it must be.
            Assert.True(MathF.Min(w / viewW, h / viewH) < 1.12f);

            var (fw, fh) = Extent(frost.GetComponentInChildren<MeshRenderer>());
            Assert.InRange(fw / viewW, 1f, 1.05f);
            Assert.InRange(fh / viewH, 1f, 1.05f);
        }
        finally
        {
            Screen.SetSize(1334, 750);
            Preferences.Close();
            Directory.Delete(Headless.Folder, true);
        }
    }
}
