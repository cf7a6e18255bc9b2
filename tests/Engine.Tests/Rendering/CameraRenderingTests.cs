/*
 * Checks camera matrices, rendering into textures, material handling, fog and particle restarts
 * against a headless engine, so no window is involved. The constructor resets the engine and fixes
 * a 1334×750 screen before each test, and Dispose resets the world and removes the working folder
 * afterwards. That order matters because the tests write to static state such as GL,
 * RenderSettings and the Shader globals. The matrix tests share Ndc, which turns a point into
 * normalized device coordinates for comparison with what the camera reports.
 */
using System.Numerics;
using Engine.Devices;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;

namespace Engine.Tests.Rendering;

/// <summary>Cameras with matrices set directly, rendering on demand, replacement by tag, layers, keywords, fog and particle restarts.</summary>
public class CameraRenderingTests : IDisposable
{
    public CameraRenderingTests() { Headless.Reset(); Screen.SetSize(1334, 750); }
    /// <summary>
    /// The folder path is taken before World.Reset, so the deletion does not depend on what the
    /// reset leaves in Headless.Folder. An IOException, which includes a folder that is already
    /// gone, is swallowed; other exceptions still surface.
    /// </summary>
    public void Dispose() { var f = Headless.Folder; World.Reset(); try { Directory.Delete(f, true); } catch (IOException) { } }

    static Camera NewCamera(bool ortho = false)
    {
        var c = new SceneObject("cam").AddComponent<Camera>();
        c.Orthographic = ortho;
        return c;
    }

    /// <summary>
    /// Uses the row-vector convention of System.Numerics, so the view must stand left of the
    /// projection in the product. Dividing by W applies the perspective; a point with W of zero has
    /// no usable result.
    /// </summary>
    static Vector3 Ndc(Matrix4x4 view, Matrix4x4 proj, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), view * proj);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_projection_maps_the_near_and_far_planes_onto_minus_one_and_one(bool ortho)
    {
        var c = NewCamera(ortho);
        c.NearClipPlane = 0.5f; c.FarClipPlane = 20;
        // The view looks along positive Z here: a point 0.5 ahead lies on the near plane and maps
        // to -1, and one 20 ahead maps to 1.
        Assert.Equal(-1f, Ndc(Matrix4x4.Identity, c.ProjectionMatrix, new Vector3(0, 0, 0.5f)).Z, 4);
        Assert.Equal(1f, Ndc(Matrix4x4.Identity, c.ProjectionMatrix, new Vector3(0, 0, 20f)).Z, 4);
        // p is relative to the camera. The camera is not rotated, so adding its position is enough
        // to give the world point. Viewport coordinates run from 0 to 1, hence times 2 minus 1: a
        // viewport X of 0.5 is 0 in device coordinates.
        var p = new Vector3(0.3f, -0.2f, 5);
        var viewport = c.WorldToViewportPoint(p + c.Transform.Position);
        var ndc = Ndc(Matrix4x4.Identity, c.ProjectionMatrix, p);
        Assert.Equal(viewport.X * 2 - 1, ndc.X, 4);
        Assert.Equal(viewport.Y * 2 - 1, ndc.Y, 4);
    }

    [Fact]
    public void Matrices_set_directly_hold_until_reset_and_an_oblique_near_plane_clips_at_the_plane()
    {
        var c = NewCamera();
        var set = Matrix4x4.CreateTranslation(1, 2, 3);
        c.WorldToCameraMatrix = set;
        // Moving the camera must not disturb a view matrix that was set by hand; only the reset
        // ties it to the transform again.
        c.Transform.Position = new Vector3(9, 9, 9);
        Assert.Equal(set, c.WorldToCameraMatrix);
        c.ResetWorldToCameraMatrix();
        // The view moves the world by the negated camera position, and row-vector matrices keep
        // translation in the fourth row, so Z of 9 shows up as -9 in M43.
        Assert.Equal(-9f, c.WorldToCameraMatrix.M43, 4);

        // A plane 4 units along the view, facing the camera's far side: points on it sit on the new near plane.
        var plane = new Vector4(0, 0, 1, -4);
        // The plane reads z - 4 = 0. A point at z = 4 therefore lands on depth -1, and one at z =
        // 3 falls below -1 and is clipped, although the ordinary near plane is left as it was.
        var oblique = c.CalculateObliqueMatrix(plane);
        Assert.Equal(-1f, Ndc(Matrix4x4.Identity, oblique, new Vector3(0.5f, 0.2f, 4)).Z, 3);
        Assert.True(Ndc(Matrix4x4.Identity, oblique, new Vector3(0, 0, 3)).Z < -1);
        // Only depth may change: the same point keeps its horizontal place under both projections,
        // or the picture would shift.
        Assert.Equal(Ndc(Matrix4x4.Identity, c.ProjectionMatrix, new Vector3(0.5f, 0.2f, 6)).X, Ndc(Matrix4x4.Identity, oblique, new Vector3(0.5f, 0.2f, 6)).X, 4);
        c.ProjectionMatrix = oblique;
        Assert.Equal(oblique, c.ProjectionMatrix);
        c.ResetProjectionMatrix();
        Assert.NotEqual(oblique, c.ProjectionMatrix);
        // The conversion for the GPU leaves the matrix unchanged, even when asked for a render
        // texture.
        Assert.Equal(c.ProjectionMatrix, GL.GetGPUProjectionMatrix(c.ProjectionMatrix, true));
    }

    /// <summary>
    /// Records the notices in order, with the culling flag as it stood when the pre-render notice
    /// came.
    /// </summary>
    sealed class Notes : Component
    {
        public readonly List<string> Heard = new();
        protected override void OnPreRender() => Heard.Add("pre " + GL.InvertCulling);
        protected override void OnPostRender() => Heard.Add("post");
    }

    [Fact]
    public void Rendering_on_demand_runs_the_notices_counts_the_target_and_sizes_the_view_by_it()
    {
        var c = NewCamera();
        var notes = c.Owner.AddComponent<Notes>();
        var target = new RenderTexture(1024, 512, 0, RenderTextureFormat.R8, "depth");
        c.TargetTexture = target;
        // A disabled camera must still draw when Render is called directly.
        c.Enabled = false;
        GL.InvertCulling = true;
        c.Render();
        GL.InvertCulling = false;
        Assert.Equal(new[] { "pre True", "post" }, notes.Heard);
        Assert.Equal((1, 1), (c.RenderCount, target.RenderedCount));
        // Size and aspect come from the target, not from the 1334×750 screen: 1024 / 512 = 2.
        Assert.Equal((1024f, 512f, 2f), (c.PixelWidth, c.PixelHeight, c.Aspect));
        target.Release();
        // Rendering into a released target does not raise its count, yet reading it back still
        // yields four bytes for each pixel, even with the single-channel R8 format.
        c.Render();
        Assert.Equal(1, target.RenderedCount);
        Assert.Equal(4 * 1024 * 512, target.ReadBack().Length);
    }

    [Theory]
    // replacement tag value, the object's shader, drawn
    [InlineData("Opaque", "Standard", true)]
    [InlineData("Opaque", "Particles/Additive", false)]
    [InlineData("Transparent", "Sprites/Default", true)]
    [InlineData("", "Particles/Additive", true)]
    public void Replacement_draws_only_objects_whose_render_type_matches(string replacementType, string objectShader, bool drawn)
    {
        var c = NewCamera();
        var replacement = Shader.Find(replacementType == "Transparent" ? "Unlit/Transparent" : "Unlit/Color");
        c.SetReplacementShader(replacement, replacementType == "" ? "" : "RenderType");
        Assert.Equal(drawn, c.Replaces(new Material(objectShader), out var with));
        // The replacement is checked only for objects that are drawn, since the out value means
        // nothing to this test otherwise.
        if (drawn) Assert.Same(replacement, with);
        c.ResetReplacementShader();
        // After the reset the material is accepted again and comes back with its own shader.
        Assert.True(c.Replaces(new Material(objectShader), out with));
        Assert.Equal(objectShader, with.Name);
    }

    [Fact]
    public void Materials_beyond_the_first_are_layers_and_copies_keep_keywords()
    {
        var r = new SceneObject("r").AddComponent<MeshRenderer>();
        var a = new Material("Standard") { Name = "a" };
        var b = new Material("Standard") { Name = "b" };
        r.SharedMaterials = new[] { a, b };
        Assert.Same(a, r.SharedMaterial);
        // Layers count from the second material, so layer 0 is b and two materials make one layer.
        Assert.Equal(1, r.LayerCount);
        Assert.Same(b, r.GetLayer(0));
        var own = r.Materials;
        // Reading Materials gives the renderer its own copies once; the second read must return
        // the same instances, or changes made through the first array would be lost.
        Assert.NotSame(b, own[1]);
        Assert.Same(own[1], r.Materials[1]);
        // An empty array is allowed and leaves the main material null.
        r.Materials = Array.Empty<Material>();
        Assert.Null(r.SharedMaterial);
        Assert.Empty(r.SharedMaterials);

        // Enabling a keyword twice stores it once, so a single disable would be enough to remove
        // it.
        a.EnableKeyword("FROST"); a.EnableKeyword("FROST"); a.EnableKeyword("GLOW");
        a.DisableKeyword("GLOW");
        Assert.Equal(new[] { "FROST" }, a.ShaderKeywords);
        Assert.True(new Material(a).IsKeywordEnabled("FROST"));
        Assert.Equal((-1, new Vector4(1, 1, 0, 0), ShadowCastingMode.On, true), (r.LightmapIndex, r.LightmapScaleOffset, r.ShadowCastingMode, r.ReceiveShadows));
    }

    [Theory]
    [InlineData(FogMode.Linear, 10f, 0.5f)]
    [InlineData(FogMode.Linear, 25f, 0f)]
    [InlineData(FogMode.Exponential, 10f, 0.3679f)]
    [InlineData(FogMode.ExponentialSquared, 10f, 0.3679f)]
    public void Fog_fades_by_distance_in_each_mode(FogMode mode, float distance, float visible)
    {
        RenderSettings.Fog = true; RenderSettings.FogMode = mode;
        RenderSettings.FogStartDistance = 5; RenderSettings.FogEndDistance = 15; RenderSettings.FogDensity = 0.1f;
        // Linear fog gives (15 - 10) / (15 - 5) = 0.5 at distance 10 and stops at 0 beyond the
        // end. With density 0.1 the exponent at distance 10 is 1, and squaring leaves it 1, so
        // both exponential modes give 1/e, about 0.3679.
        Assert.Equal(visible, RenderSettings.FogFactor(distance), 3);
        RenderSettings.Fog = false;
        Assert.Equal(1f, RenderSettings.FogFactor(distance));
    }

    [Fact]
    public void Simulating_to_time_zero_with_children_restarts_them_all_paused_until_played()
    {
        var root = new SceneObject("fx");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var a = root.AddComponent<ParticleSystem>();
        var b = child.AddComponent<ParticleSystem>();
        // A life of 5 seconds keeps early particles from dying before the counts are read.
        foreach (var p in new[] { a, b }) { p.RateOverTime = 50; p.StartLifetime = new Vector2(5, 5); }
        for (int i = 0; i < 30; i++) Headless.Step();
        Assert.True(a.ParticleCount > 0 && b.ParticleCount > 0);
        // Called on the root only, yet the child's particles and clock must return to zero as
        // well.
        a.Simulate(0, true, true);
        Assert.Equal((0, 0, 0f, 0f), (a.ParticleCount, b.ParticleCount, a.Time, b.Time));
        Assert.True(a.IsPaused && b.IsPaused);
        // A paused system must not emit during an ordinary step.
        Headless.Step();
        Assert.Equal(0, b.ParticleCount);
        a.Play(); b.Play();
        for (int i = 0; i < 10; i++) Headless.Step();
        Assert.True(a.ParticleCount > 0 && b.ParticleCount > 0);
    }

    [Fact]
    public void Global_values_are_there_by_name_and_gone_after_a_reset()
    {
        var m = Matrix4x4.CreateScale(2);
        Shader.SetGlobalMatrix("ShadowProjectionMatrix", m);
        Shader.SetGlobalVector("_Wind", Vector4.One);
        Assert.Equal(m, Shader.GetGlobalMatrix("ShadowProjectionMatrix"));
        Assert.Equal(Vector4.One, Shader.GetGlobalVector("_Wind"));
        World.Reset();
        // A matrix that is not set reads as identity instead of failing. Dispose resets the world
        // once more after this, so resetting twice in a row has to work.
        Assert.Equal(Matrix4x4.Identity, Shader.GetGlobalMatrix("ShadowProjectionMatrix"));
        Assert.Null(LightmapSettings.Get(0));
    }
}
