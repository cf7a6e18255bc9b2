/*
 * Checks the art that FruitArt registers against the names in the fruit table, then the geometry
 * of cut halves and the lifetime of particle effects. Rows is the common set-up: it resets the
 * world, registers the art and returns the table rows, and the tests call it before they load or
 * build anything. Templates are loaded by path and instantiated, so the checks see the objects as
 * a scene would.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Art;

/// <summary>The generated fruit art against the template and texture names the shipped tables use.</summary>
public class FruitArtTests
{
    /// <summary>
    /// The reset comes first so that the registrations land in the new world. Tests that need only
    /// the set-up ignore the returned rows.
    /// </summary>
    static List<FruitTypeTableItem> Rows()
    {
        TestWorld.Reset();
        FruitArt.RegisterAll();
        return FruitTypeTableManager.Instance.GetAllItem().ToList();
    }

    [Fact]
    public void Every_template_a_table_row_names_builds_a_drawable_model_as_child_0()
    {
        var rows = Rows();
        Assert.Equal(29, rows.Count);
        int templates = 0;
        foreach (var row in rows)
        {
            // One row can name several templates, separated by commas; empty entries are dropped,
            // so a trailing comma does no harm.
            var names = row.PrafabNames.Split(',', StringSplitOptions.RemoveEmptyEntries);
            foreach (var n in names)
            {
                var path = FruitArt.PrefabFolder + n;
                var t = Resources.Load<Template>(path);
                Assert.True(t != null, path + " is missing");
                var obj = SceneObject.Instantiate(t);
                var child = obj.Transform.GetChild(0);
                Assert.True(child != null, path + " has no child 0");
                var r = child.Owner.GetComponent<MeshRenderer>();
                Assert.True(r != null && r.Mesh != null && r.SharedMaterial?.MainTexture != null, path + ": child 0 has no textured mesh");
                Assert.True(r.Mesh.IsValid && r.Mesh.TriangleCount > 20, path + ": broken mesh");
                // Drawing budget: a couple of hundred objects on screen at once.
                Assert.True(r.Mesh.VertexCount <= 700, path + ": " + r.Mesh.VertexCount + " vertices");
                // Extents are half sizes, so the larger one is doubled after the row's scale is
                // applied. An extent of 0.5 at scale 2 gives a width of 2.0, inside the allowed
                // 0.55 to 2.3.
                var ext = r.Mesh.BoundsExtents * row.Scale;
                Assert.InRange(MathF.Max(ext.X, ext.Y) * 2, 0.55f, 2.3f);
                templates++;
            }
            if (!string.IsNullOrEmpty(row.JuiceTexture))
                Assert.True(Resources.Load<Texture2D>(FruitArt.TextureFolder + row.JuiceTexture) != null, row.JuiceTexture);
        }
        // 81 in all, which fits 26 rows naming three templates each and 3 rows naming one; a table
        // change that alters this must update the sum.
        Assert.Equal(26 * 3 + 3, templates);
        // The instances share one mesh and one material per model.
        var a = SceneObject.Instantiate(Resources.Load<Template>("Fruit/Prefabs2/Apple")).Transform.GetChild(0).Owner.GetComponent<MeshRenderer>();
        var b = SceneObject.Instantiate(Resources.Load<Template>("Fruit/Prefabs2/Apple")).Transform.GetChild(0).Owner.GetComponent<MeshRenderer>();
        // Same compares references, so equal copies would fail: building a mesh or material per
        // instance would multiply memory with each fruit on screen.
        Assert.Same(a.Mesh, b.Mesh);
        Assert.Same(a.SharedMaterial, b.SharedMaterial);
    }

    [Theory]
    [InlineData("Watermelon")]
    [InlineData("Kiwifruit")]
    [InlineData("Banana")]
    [InlineData("Grape")]
    [InlineData("Durian")]
    public void A_half_stays_on_its_side_of_the_cut_and_has_a_cut_face_looking_back_across_it(string name)
    {
        Rows();
        foreach (int side in new[] { 1, -1 })
        {
            // Multiplying x by the side lets one test serve both halves, with 0.08 of overlap
            // allowed. For side -1, a vertex at x = 0.05 gives -0.05 and passes, while x = 0.1
            // gives -0.1 and fails.
            var m = FruitArt.GetMesh(name, side);
            // Half 1 flies towards +x, half 2 towards -x: each keeps to its own side.
            foreach (var v in m.Vertices) Assert.True(v.X * side > -0.08f, name + " side " + side + " vertex " + v);
            // Some faces look straight back across the cut (the flat cut face, seen as the half tumbles).
            int facing = m.Normals.Count(n => Vector3.Dot(n, new Vector3(-side, 0, 0)) > 0.99f);
            // A dot product above 0.99 means the normal lies within about 8 degrees of the axis.
            // Ten such vertices are required so that a few stray normals on the curved skin do not
            // pass for a cut face.
            Assert.True(facing >= 10, name + " side " + side + " cut-face vertices " + facing);
        }
    }

    [Fact]
    public void Registration_is_idempotent_and_particles_remove_themselves_when_done()
    {
        Rows();
        // Registers a second time on top of Rows; the loads below must still work.
        FruitArt.RegisterAll();
        foreach (var path in new[] { FruitArt.JuiceParticlePath, FruitArt.CriticalParticlePath })
        {
            var o = SceneObject.Instantiate(Resources.Load<Template>(path));
            var systems = o.GetComponentsInChildren<ParticleSystem>();
            // Makes sure there was an effect to begin with; an object without particle systems
            // would prove nothing about removal.
            Assert.NotEmpty(systems);
            Headless.RunFor(3f);
            Assert.False(Alive.Is(o), path + " is still there");
        }
        var stars = SceneObject.Instantiate(Resources.Load<Template>(FruitArt.BananaStarParticlePath));
        // Half a second is long enough for stars to be emitted; this effect is checked for live
        // particles, not for its removal.
        Headless.RunFor(0.5f);
        Assert.True(stars.GetComponent<ParticleSystem>().ParticleCount > 0);
        foreach (var tex in new[] { "Juice_Drop", "Juice_Pulp", "Juice_Seed", "Juice_Sparkle", "StarSmall", "SliceDiamondPlayer" })
        {
            var t = Resources.Load<Texture2D>(FruitArt.TextureFolder + tex);
            Assert.True(t != null, tex);
            // Soft shapes: transparent corners, an opaque middle.
            Assert.True(t.GetPixel(0, 0).A < 0.05f, tex);
            // Width and height are halved as integers, which picks the centre pixel, or one beside
            // it for even sizes.
            Assert.True(t.GetPixel(t.Width / 2, t.Height / 2).A > 0.5f, tex);
        }
    }
}
