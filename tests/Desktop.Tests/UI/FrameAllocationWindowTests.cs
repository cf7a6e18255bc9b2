/*
 * Measures how many bytes the frame loop allocates while a fixed scene stays on screen. The setup
 * callback builds the scene once, and BeforeFrame reads the thread's running allocation total at
 * frames 30 and 90. Their difference, checked after the run, covers 60 frames in which nothing in
 * the scene is changed by the test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Desktop;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;
using PemoClient;

namespace Desktop.Tests.UI;

public class FrameAllocationWindowTests
{
    // A steady picture (canvas images and texts, a gradient text, a world text, a lit mesh) must
    // cost the frame loop no garbage: gathering, sorting and drawing reuse their buffers.
    [Fact]
    public void A_steady_frame_of_canvas_world_text_and_meshes_allocates_nothing()
    {
        Headless.Reset();
        long start = 0, end = 0;
        DesktopKit.Run(new DesktopOptions
        {
            MaxFrames = 90, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true,
            BeforeFrame = f =>
            {
                // The first 30 frames are left out so that one-time costs, such as buffers growing
                // and glyphs being rasterised, don't count.
                if (f == 30) start = GC.GetAllocatedBytesForCurrentThread();
                if (f == 90) end = GC.GetAllocatedBytesForCurrentThread();
            },
        }, () =>
        {
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 3.75f;
            cam.Transform.Position = new Vector3(0, 0, -10);
            var ball = new SceneObject("Ball");
            var r = ball.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Ellipsoid(new Vector3(1f), 8, 12);
            r.SharedMaterial = new Material("Standard") { Color = new Color(0.9f, 0.5f, 0.1f) };
            var pop = new SceneObject("pop").AddComponent<WorldText>();
            pop.Text = "+10";
            // Dropping any earlier UIManager makes the panel and the score build on a fresh one.
            UIManager.DestroyInstance();
            DesktopKit.TitledPanel(new Vector2(500, 200), "label", 40);
            var score = UIObject.Create<GradientText>("score", UIManager.Instance.UIRootTrans);
            score.RectTransform.SizeDelta = new Vector2(300, 80);
            score.FontSize = 60;
            score.Content = "1234";
            score.SetCorners(Color.White, Color.White, Color.Red, Color.Red);
        });
        long bytes = end - start;
        Assert.True(end > 0, "the window did not run its frames");
        // The limit tolerates a stray allocation but not a steady one: a single 40-byte object per
        // frame adds up to 2400 bytes and fails.
        Assert.True(bytes < 2048, bytes + " bytes allocated in 60 steady frames");
    }
}
