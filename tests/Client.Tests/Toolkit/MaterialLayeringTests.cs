/*
 * Checks the pool of named layer materials, the shader rules that copy properties onto them, and
 * the controller that lays them over a renderer's own materials. MaterialManager.Start takes a
 * catalogue and rules; SetCommonMaterial then turns a layer on, a rule passes it the main texture,
 * and the enabled layer of highest priority shows in its slot. The first two test classes work
 * with materials made by LayeringFixture, the last two with materials from bundles.
 * MaterialManager is a singleton that outlives a test, so each class drops it on disposal.
 */
using System.Numerics;
using Client.Tests.Assets;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using PemoClient;

namespace Client.Tests.Toolkit;

/// <summary>A catalogue of layer materials and shader rules, and a renderer to layer them on.</summary>
public sealed class LayeringFixture : IDisposable
{
    /// <summary>
    /// Layers are made with this shader and the rule is looked up by its name, so both have to use
    /// this constant.
    /// </summary>
    public const string Tint = "Test/Tint";
    public readonly Texture2D Picture = new(2, 2, "fruit");
    public readonly List<(string message, LogKind kind)> Logs = new();
    readonly LogListener mTap;

    public LayeringFixture()
    {
        TestWorld.Reset();
        mTap = (m, s, k) => { lock (Logs) Logs.Add((m, k)); };
        Log.MessageLogged += mTap;
        // TestWorld.Reset does not list this singleton among those it destroys; without this line
        // a pool started by an earlier test could still be in place.
        MaterialManager.DestroyInstance();
        if (!Shader.Exists(Tint)) Shader.Define(Tint, false, BlendMode.Alpha);
    }

    public void Dispose()
    {
        // The listener goes first, so lines logged during the teardown are not collected.
        Log.MessageLogged -= mTap;
        MaterialManager.DestroyInstance();
        TestWorld.Cleanup();
    }

    /// <summary>A layer material of the tint shader: it takes the main texture over by the rule.</summary>
    public static Material Layer(string name)
    {
        var m = new Material(Tint) { Name = name };
        // Setting null still gives the material the property. Rules copy only properties that both
        // materials have, so without this line the texture would not be taken over.
        m.SetTexture(Material.MainTexProperty, null);
        m.SetColor("_TintColor", new Color(0.5f, 0.8f, 1f, 0.6f));
        return m;
    }

    /// <summary>
    /// Repeated names are passed on as they are; one test relies on this to make Start throw.
    /// </summary>
    public static MaterialDesc Catalogue(params (string name, int priority, int slot)[] items)
    {
        var d = new MaterialDesc();
        foreach (var (name, priority, slot) in items) d.mMaterialList.Add(new MaterialDesc.MaterialItem { material = Layer(name), priority = priority, slot = slot });
        return d;
    }

    public static ShaderRuleDesc Rules()
    {
        var r = new ShaderRuleDesc();
        r.mShaderRuleList.Add(new ShaderRuleDesc.ShaderRuleItem
        {
            shaderName = Tint,
            extendPropList = { new ShaderRuleDesc.ShaderProperty { propertyName = Material.MainTexProperty, propertyType = ShaderPropType.Texture } },
        });
        return r;
    }

    /// <summary>The usual catalogue: two slot-0 layers (priorities 5 and 3) and one of slot 1.</summary>
    public void StartPool() => MaterialManager.Instance.Start(Catalogue(("flash", 5, 0), ("frozen", 3, 0), ("outline", 1, 1)), Rules());

    /// <summary>
    /// Gives the renderer materials named own0, own1 and so on, all with Picture as main texture.
    /// They are set before the controller is added, because the tests read slot 0 right afterwards.
    /// </summary>
    public (MeshRenderer renderer, MaterialController controller) Fruit(int materials = 1)
    {
        var o = new SceneObject("fruit");
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = new Mesh();
        var mats = new Material[materials];
        for (int i = 0; i < materials; i++) mats[i] = new Material("Standard") { Name = "own" + i, MainTexture = Picture };
        r.SharedMaterials = mats;
        return (r, o.AddComponent<MaterialController>());
    }
}

public class MaterialPoolTests : IDisposable
{
    readonly LayeringFixture mF = new();
    public void Dispose() => mF.Dispose();
    /// <summary>
    /// Asks for the instance on each use, as the fixture destroys it between tests and a stored
    /// reference would go stale.
    /// </summary>
    static MaterialManager Pool => MaterialManager.Instance;

    [Fact]
    public void Before_start_nothing_is_handed_out_and_what_is_freed_is_destroyed()
    {
        Assert.Null(Pool.CreateMaterial("flash", out int priority, out int slot));
        Assert.Equal((0, 0), (priority, slot));
        var stray = new Material("Standard");
        // With no catalogue there is no name to file the material under, so freeing it destroys
        // it.
        Pool.FreeMaterial(stray);
        Assert.True(stray.IsDestroyed);
        var m = LayeringFixture.Layer("x");
        Pool.ApplyRule(m, new Material("Standard") { MainTexture = mF.Picture });
        Assert.Null(m.MainTexture);                     // no rules either
    }

    [Fact]
    public void A_freed_instance_comes_back_under_its_name_with_its_rule_properties_cleared_last_freed_first()
    {
        mF.StartPool();
        var a = Pool.CreateMaterial("frozen", out int priority, out int slot);
        Assert.Equal((3, 0), (priority, slot));
        Pool.ApplyRule(a, new Material("Standard") { MainTexture = mF.Picture });
        Assert.Same(mF.Picture, a.MainTexture);
        Pool.FreeMaterial(a);
        // Freeing clears what the rule has copied, so the next user does not inherit this fruit's
        // texture.
        Assert.Null(a.MainTexture);
        Assert.False(a.IsDestroyed);
        Assert.Same(a, Pool.CreateMaterial("frozen", out _, out _));

        var b = Pool.CreateMaterial("frozen", out _, out _);
        Assert.NotSame(a, b);
        // Freed in the order a, b and handed out as b, a: the instances of one name form a stack.
        Pool.FreeMaterial(a); Pool.FreeMaterial(b);
        Assert.Same(b, Pool.CreateMaterial("frozen", out _, out _));
        Assert.Same(a, Pool.CreateMaterial("frozen", out _, out _));

        // The two variables still hold 3 and 0 from the first call, so the zero priority shows
        // that a failed call writes its out values.
        Assert.Null(Pool.CreateMaterial("no such", out priority, out slot));
        Assert.Equal((0, 0), (priority, slot));
    }

    [Fact]
    public void A_repeated_name_fails_start_before_the_rules_are_stored()
    {
        // The second "flash" makes Start throw although its priority and slot differ, because the
        // name alone is the key.
        Assert.ThrowsAny<ArgumentException>(() => Pool.Start(LayeringFixture.Catalogue(("flash", 5, 0), ("flash", 3, 1)), LayeringFixture.Rules()));
        var m = LayeringFixture.Layer("x");
        Pool.ApplyRule(m, new Material("Standard") { MainTexture = mF.Picture });
        // Both materials have a main texture, so a stored rule would have copied it; null shows
        // that the failed Start left none.
        Assert.Null(m.MainTexture);
    }

    [Fact]
    public void Rules_copy_only_what_both_materials_have_and_nothing_for_a_shader_without_a_rule()
    {
        var rules = new ShaderRuleDesc();
        rules.mShaderRuleList.Add(new ShaderRuleDesc.ShaderRuleItem
        {
            shaderName = LayeringFixture.Tint,
            extendPropList =
            {
                new ShaderRuleDesc.ShaderProperty { propertyName = "_Glow", propertyType = ShaderPropType.Float },
                new ShaderRuleDesc.ShaderProperty { propertyName = "_Edge", propertyType = ShaderPropType.Color },
                new ShaderRuleDesc.ShaderProperty { propertyName = "_Steps", propertyType = ShaderPropType.Int },
                new ShaderRuleDesc.ShaderProperty { propertyName = "_Wind", propertyType = ShaderPropType.Vector },
            },
        });
        // Init turns the property names into the ids checked below. No pool is started here, so
        // the test has to call it itself.
        rules.Init();
        Assert.Equal(Shader.PropertyToID("_Glow"), rules.GetShaderRuleList(LayeringFixture.Tint)[0].propertyID);
        var parent = new Material("Standard");
        parent.SetFloat("_Glow", 2); parent.SetColor("_Edge", Color.Red); parent.SetInt("_Steps", 4);
        var child = new Material(LayeringFixture.Tint);
        child.SetFloat("_Glow", 0); child.SetVector("_Wind", Vector4.One);   // lacks _Edge and _Steps; the parent lacks _Wind
        rules.ApplyRule(child, parent);
        // Only "_Glow" is on both sides and is copied. A property missing on the child is not
        // created, and one missing on the parent leaves the child's value alone.
        Assert.Equal(2, child.GetFloat("_Glow"));
        Assert.False(child.HasProperty("_Edge"));
        Assert.False(child.HasProperty("_Steps"));
        Assert.Equal(Vector4.One, child.GetVector("_Wind"));

        var other = new Material("Standard");
        other.SetFloat("_Glow", 0);
        rules.ApplyRule(other, parent);                 // "Standard" has no rule
        Assert.Equal(0, other.GetFloat("_Glow"));

        // Clearing goes by what the child has, not by what was copied: "_Wind" was never taken
        // over, yet it is set to zero as well.
        rules.ClearRule(child);
        Assert.Equal((0f, Vector4.Zero), (child.GetFloat("_Glow"), child.GetVector("_Wind")));
    }
}

public class MaterialControllerTests : IDisposable
{
    readonly LayeringFixture mF = new();
    /// <summary>
    /// The fixture field is initialized before the constructor runs, so the old pool is already
    /// gone when this one starts.
    /// </summary>
    public MaterialControllerTests() => mF.StartPool();
    public void Dispose() => mF.Dispose();

    // The renderer's own materials are its copies, named after the shared ones.
    static string Plain(Material m) => m?.Name.Replace(" (Instance)", "") ?? "-";
    /// <summary>
    /// Gives "-" for a slot that has no material.
    /// </summary>
    static string Shown(MaterialController c, int slot) => Plain(c.GetCurMaterial(slot));
    static string[] Names(Renderer r) => r.Materials.Select(Plain).ToArray();

    [Fact]
    public void One_material_fills_slot_0_and_a_slot_1_layer_adds_a_second_material_while_it_is_on()
    {
        var (r, c) = mF.Fruit();
        Assert.Single(r.Materials);
        // The own material sits in slot 0, and the controller answers for slots 1 and 2 though
        // nothing is in them.
        Assert.Equal(("own0", "-", "-"), (Shown(c, 0), Shown(c, 1), Shown(c, 2)));
        c.SetCommonMaterial("outline", true);
        Assert.Equal(new[] { "own0", "outline" }, Names(r));
        Assert.Same(mF.Picture, r.Materials[1].MainTexture);     // the rule took the main texture over
        c.SetCommonMaterial("outline", false);
        Assert.Equal(new[] { "own0" }, Names(r));
    }

    /// <summary>
    /// Traced for the second row: flash (5) goes on and shows; frozen (3) goes on but stays hidden;
    /// flash goes off and uncovers frozen; frozen goes off and the own material is back. In the
    /// third row turning off a layer that was never on changes nothing, and being turned on twice
    /// is undone by one turn off. In the last row an unknown name is ignored.
    /// </summary>
    [Theory]
    // steps: +name turns on, -name turns off; after each, the material slot 0 shows
    [InlineData("+frozen +flash -flash -frozen", "frozen flash frozen own0")]
    [InlineData("+flash +frozen -flash -frozen", "flash flash frozen own0")]
    [InlineData("+flash -frozen +flash -flash", "flash flash flash own0")]
    [InlineData("+frozen +nothing -nothing", "frozen frozen frozen")]
    public void Slot_0_shows_the_enabled_layer_of_the_highest_priority(string steps, string shown)
    {
        var (r, c) = mF.Fruit();
        var expect = shown.Split(' ');
        var all = steps.Split(' ');
        for (int i = 0; i < all.Length; i++)
        {
            // The first character is the switch and the rest the layer's name.
            c.SetCommonMaterial(all[i][1..], all[i][0] == '+');
            Assert.Equal(expect[i], Shown(c, 0));
            Assert.Equal(expect[i], Plain(r.Materials[0]));
        }
        // Layers of slot 0 take the place of the own material, so the renderer never ends up with
        // a second one here.
        Assert.Single(r.Materials);
    }

    [Fact]
    public void Values_reach_only_layers_that_were_turned_on()
    {
        var (_, c) = mF.Fruit();
        int glow = Shader.PropertyToID("_Glow");
        // The layer has no instance yet, so this value is dropped and not kept for later; the
        // check after turning it on proves it. The same call sticks once the layer is on.
        c.SetCommonMaterialFloat("frozen", glow, 3);
        c.SetCommonMaterial("frozen", true);
        Assert.False(c.GetCurMaterial(0).HasProperty("_Glow"));
        c.SetCommonMaterialFloat("frozen", glow, 3);
        c.SetCommonMaterialColor("frozen", Shader.PropertyToID("_TintColor"), 1, 0, 0, 1);
        Assert.Equal(3, c.GetCurMaterial(0).GetFloat("_Glow"));
        Assert.Equal(Color.Red, c.GetCurMaterial(0).GetColor("_TintColor"));
    }

    [Fact]
    public void Clearing_without_destroying_keeps_the_instance_and_clearing_with_it_gives_it_up()
    {
        var (r, c) = mF.Fruit();
        c.SetCommonMaterial("frozen", true);
        var frozen = c.GetCurMaterial(0);
        // With false the layers are only switched off. The controller still holds its instance and
        // shows the same one when the layer is turned on again.
        c.ClearAllMaterial(false);
        Assert.Equal("own0", Shown(c, 0));
        // Another renderer asking now gets a new instance: the first was never handed back.
        var (_, other) = mF.Fruit();
        other.SetCommonMaterial("frozen", true);
        Assert.NotSame(frozen, other.GetCurMaterial(0));
        c.SetCommonMaterial("frozen", true);
        Assert.Same(frozen, c.GetCurMaterial(0));

        // With true the layer instances are destroyed and not handed back to the pool, so the next
        // use has to make a new one.
        c.ClearAllMaterial(true);
        Assert.True(frozen.IsDestroyed);
        Assert.Equal(new[] { "own0" }, Names(r));
        c.SetCommonMaterial("frozen", true);
        Assert.NotSame(frozen, c.GetCurMaterial(0));
    }

    [Fact]
    public void On_destruction_layers_go_back_to_the_pool_and_own_copies_are_destroyed()
    {
        var (r, c) = mF.Fruit();
        var own = c.GetCurMaterial(0);
        c.SetCommonMaterial("outline", true);
        var outline = c.GetCurMaterial(1);
        // Destroyed at once and not at the end of a frame, so the results can be checked on the
        // next lines.
        SceneObject.DestroyImmediate(r.Owner);
        Assert.True(own.IsDestroyed);
        Assert.False(outline.IsDestroyed);
        // The pool gives out the last freed instance first; getting the same object shows that the
        // layer was returned, unlike after ClearAllMaterial(true).
        Assert.Same(outline, MaterialManager.Instance.CreateMaterial("outline", out _, out _));
    }

    [Fact]
    public void A_new_main_material_replaces_the_old_copy_and_passes_its_rule_properties_to_the_layers()
    {
        var (r, c) = mF.Fruit();
        var old = c.GetCurMaterial(0);
        c.SetCommonMaterial("outline", true);
        var peel = new Texture2D(2, 2, "peel");
        var main = new Material("Standard") { Name = "peeled", MainTexture = peel };
        c.SetMainMaterial(main);
        // The replaced material was the renderer's own copy, which nobody else holds, so the
        // controller destroys it.
        Assert.True(old.IsDestroyed);
        Assert.Equal(new[] { "peeled", "outline" }, Names(r));
        // The outline was already on with the old picture; changing the main material has to run
        // the rules again for layers in use.
        Assert.Same(peel, r.Materials[1].MainTexture);
    }

    [Fact]
    public void A_renderer_without_materials_warns_and_keeps_what_it_is_given_if_that_is_not_its_own()
    {
        var o = new SceneObject("bare");
        o.AddComponent<MeshRenderer>();
        var c = o.AddComponent<MaterialController>();
        var copy = new Material("Standard");
        // There is no main material to replace, so the controller warns and destroys the one it
        // was given, which was made here and belongs to no bundle.
        c.SetMainMaterial(copy);
        Assert.True(copy.IsDestroyed);
        Assert.Contains(mF.Logs, l => l.message.Contains("MaterialController: Main Material Not Exist!") && l.kind == LogKind.Warning);
    }
}

/// <summary>Materials that a bundle holds are shared: the controller lets them go and never destroys them.</summary>
public class MaterialControllerAssetTests : IDisposable
{
    readonly AssetWorld mW = new();
    public void Dispose() { MaterialManager.DestroyInstance(); mW.Dispose(); }

    /// <summary>
    /// Builds a bundle with a single material and waits until the request with this id is reported
    /// as finished and successful. IsAsset is checked because the test below depends on it: it
    /// tells shared bundle materials from copies.
    /// </summary>
    Material LoadAsset()
    {
        mW.Bundle("mats.ab", null, ("skin", "material", "skin.json", "{\"shader\":\"Standard\",\"color\":\"#FF8040FF\"}")).Build();
        int id = mW.Manager.LoadAssetAsync("mats.ab", "skin");
        Assert.True(mW.Until(() => mW.Drain().Any(d => d.id == id && d.ok)));
        var m = mW.Manager.GetMaterial("mats.ab", "skin");
        Assert.True(m.IsAsset);
        return m;
    }

    [Fact]
    public void A_bundle_material_set_as_main_survives_the_warning_its_replacement_and_the_end()
    {
        var asset = LoadAsset();
        var bare = new SceneObject("bare");
        bare.AddComponent<MeshRenderer>();
        bare.AddComponent<MaterialController>().SetMainMaterial(asset);
        Assert.True(mW.Logged("MaterialController: Main Material Not Exist!"));
        Assert.False(asset.IsDestroyed);

        var o = new SceneObject("fruit");
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material("Standard");
        var c = o.AddComponent<MaterialController>();
        c.SetMainMaterial(asset);
        // The bundle's material is put on the renderer itself and not copied, so destroying it
        // with the renderer would take it from its other users.
        Assert.Same(asset, r.Materials[0]);
        // The asset leaves the renderer in two ways: replaced by another main material here, and
        // by the destruction of the object below. It must survive both.
        c.SetMainMaterial(new Material("Standard") { Name = "copy" });
        Assert.False(asset.IsDestroyed);
        c.SetMainMaterial(asset);
        SceneObject.DestroyImmediate(o);
        Assert.False(asset.IsDestroyed);
        Assert.Equal(1f, asset.Color.R, 2);             // its values untouched too
    }
}

/// <summary>The shipped material bundle: its catalogue and rules start the pool, and its layers sit on a fruit.</summary>
public class MaterialBundleTests : IDisposable
{
    readonly AssetWorld mW;

    public MaterialBundleTests()
    {
        mW = new AssetWorld();
        // The shipped bundles, as the build packs them.
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Resources", "android"), "*", SearchOption.AllDirectories))
        {
            // The path below "android" is kept, since assets are asked for by bundle paths such as
            // "mat/common.ab".
            var to = Path.Combine(mW.Packaged, "android", Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "Resources", "android"), f));
            Directory.CreateDirectory(Path.GetDirectoryName(to));
            File.Copy(f, to, true);
        }
    }

    public void Dispose() { MaterialManager.DestroyInstance(); mW.Dispose(); }

    /// <summary>
    /// Waits until the request is finished with success and then fetches the object by bundle and
    /// asset name; the message names the pair that did not load.
    /// </summary>
    T Load<T>(string bundle, string asset) where T : class
    {
        int id = mW.Manager.LoadAssetAsync(bundle, asset);
        Assert.True(mW.Until(() => mW.Manager.TakeFinishRequest(id, out bool ok) && ok), "loading " + bundle + ":" + asset);
        return mW.Manager.GetAssetObjWithType<T>(bundle, asset);
    }

    [Fact]
    public void The_catalogue_gives_the_frozen_and_flash_layers_over_the_fruit_flash_first()
    {
        // Registered before the first load, so that the shader bundle is known as something the
        // materials need.
        mW.Manager.AddDependency("mat/common.ab", new List<string> { "shader/extra.ab" });
        var desc = Load<MaterialDesc>("mat/common.ab", "material_desc");
        var rules = Load<ShaderRuleDesc>("mat/common.ab", "shader_rule_desc");
        Assert.NotNull(Load<ShaderDesc>("shader/extra.ab", "shader_desc")?.GetShader("Shader/Shadow-Depth"));
        MaterialManager.Instance.Start(desc, rules);
        var o = new SceneObject("fruit");
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = new Mesh();
        var skin = new Texture2D(2, 2, "skin");
        r.SharedMaterial = new Material("Standard") { MainTexture = skin };
        var c = o.AddComponent<MaterialController>();
        c.SetCommonMaterial("mat_frozen", true);
        // The layer goes to slot 1, over the fruit's own material in slot 0. The log lines serve
        // as the failure message, as a shader that did not load would show there.
        Assert.True(c.GetCurMaterial(1).Shader.Name == "Shader/Fruit-Frozen", string.Join("\n", mW.Logs.Select(l => l.message)));
        Assert.True(c.GetCurMaterial(1).IsKeywordEnabled("FROST_SPARKLE"));
        Assert.Same(skin, c.GetCurMaterial(1).MainTexture);
        c.SetCommonMaterial("mat_hit_flash", true);
        // Flash and frozen share slot 1 and flash has the higher priority: it covers frozen while
        // on, and frozen returns when it goes off.
        Assert.Equal("Shader/Fruit-Flash", c.GetCurMaterial(1).Shader.Name);
        c.SetCommonMaterial("mat_hit_flash", false);
        Assert.Equal("Shader/Fruit-Frozen", c.GetCurMaterial(1).Shader.Name);
        // Two layers were used, but a slot shows one at a time: the own material plus slot 1 makes
        // two.
        Assert.Equal(2, r.Materials.Length);
    }
}
