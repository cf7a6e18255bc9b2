/*
 * Builds small bundles from JSON text, takes the assets out by request and applies the resulting
 * descriptions to scene objects, render settings and lightmaps. Load makes the full bundle for the
 * tests of normal behaviour, and LoadOne makes a bundle around a single description for the cases
 * with null lists. Assets must be requested and finished before the manager can hand them out, so
 * either helper runs before a description is fetched. The texts below are tied together by name:
 * the map and the model refer to assets, child paths and clips that the bundle or the templates
 * define.
 */
using System.Numerics;
using Client.Tests.Assets;
using Engine.Animations;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Describe;

/// <summary>Map, model, particle and audio descriptions read from a bundle and applied to the scene.</summary>
public sealed class DescriptionTests : IDisposable
{
    readonly AssetWorld w = new();
    /// <summary>
    /// The default controller is static and one test sets it; left in place, it would become the
    /// base of animators made in later tests.
    /// </summary>
    public void Dispose() { GameConfig.DefaultAnimatorController = null; w.Dispose(); }

    /// <summary>
    /// The root and "leaves/top" have renderers and "leaves" has none, so the lightmap entries of
    /// the map must find a renderer both on the element itself and two levels down.
    /// </summary>
    const string Tree = "{\"name\":\"tree\",\"components\":[{\"type\":\"MeshRenderer\",\"fields\":{\"mesh\":\"cylinder\"}}]," +
        "\"children\":[{\"name\":\"leaves\",\"children\":[{\"name\":\"top\",\"components\":[{\"type\":\"MeshRenderer\",\"fields\":{\"mesh\":\"sphere\"}}]}]}]}";
    /// <summary>
    /// The state names match the clip names of the model description, which is what lets its clips
    /// take over. The mesh sits on the child "body", the path given there as meshObjPath.
    /// </summary>
    const string Hero = "{\"name\":\"hero\",\"components\":[{\"type\":\"Animator\",\"fields\":{\"states\":\"idle,run\"}}]," +
        "\"children\":[{\"name\":\"body\",\"components\":[{\"type\":\"MeshRenderer\",\"fields\":{\"mesh\":\"sphere\"}}]}]}";
    /// <summary>
    /// Of the three trees, the first has a full pose and lightmap entries, the second has neither,
    /// and the third names an asset the bundle lacks. The lightmap entry "no/such" matches no child
    /// and must do no harm. Of the two walls, the first is a mesh collider and the second is not.
    /// </summary>
    const string Map = "{\"_id\":\"m1\",\"_assetList\":[{\"_bundleName\":\"map.ab\",\"_assetName\":\"tree\"},{\"_bundleName\":\"map.ab\",\"_assetName\":\"lightmap\"}]," +
        "\"_renderSettings\":{\"_fog\":true,\"_fogMode\":1,\"_fogColor\":{\"R\":0.2,\"G\":0.3,\"B\":0.4,\"A\":1},\"_fogDensity\":0.05,\"_fogStartDistance\":5,\"_fogEndDistance\":50}," +
        "\"_mainDirLightInfo\":{\"_hasLight\":false,\"_color\":{\"R\":1,\"G\":0.5,\"B\":0.25,\"A\":1},\"_intensity\":0.7,\"_rotation\":{\"X\":0,\"Y\":0.7071068,\"Z\":0,\"W\":0.7071068}}," +
        "\"_mapElementInfoList\":[{\"_name\":\"trees\",\"_itemList\":[" +
        "{\"_groupID\":4,\"_bundleName\":\"map.ab\",\"_assetName\":\"tree\",\"_position\":{\"X\":3,\"Y\":0,\"Z\":2},\"_scale\":{\"X\":2,\"Y\":2,\"Z\":2}," +
        "\"_lightmapList\":[{\"_name\":\"main\",\"_index\":0,\"_scaleOffset\":{\"X\":0.5,\"Y\":0.5,\"Z\":0,\"W\":0.5}},{\"_name\":\"leaves/top\",\"_index\":0,\"_scaleOffset\":{\"X\":0.25,\"Y\":0.25,\"Z\":0.5,\"W\":0}},{\"_name\":\"no/such\",\"_index\":3}]}," +
        "{\"_bundleName\":\"map.ab\",\"_assetName\":\"tree\"},{\"_bundleName\":\"map.ab\",\"_assetName\":\"missing\"}]}]," +
        "\"_mapColliderInfoList\":[{\"_name\":\"walls\",\"_itemList\":[" +
        "{\"_isMeshCollider\":true,\"_bundleName\":\"map.ab\",\"_assetName\":\"tree\",\"_position\":{\"X\":1,\"Y\":2,\"Z\":3},\"_scale\":{\"X\":1,\"Y\":1,\"Z\":1}}," +
        "{\"_isMeshCollider\":false,\"_position\":{\"X\":4,\"Y\":5,\"Z\":6},\"_scale\":{\"X\":3,\"Y\":1,\"Z\":1}}]}]," +
        "\"_mapEffectInfoList\":[{\"_name\":\"fx\",\"_itemList\":[{\"_bundle\":\"fx.ab\",\"_position\":{\"X\":7,\"Y\":0,\"Z\":0},\"_scale\":{\"X\":1,\"Y\":1,\"Z\":1}}]}]," +
        "\"_lightMapAsset\":{\"_bundleName\":\"map.ab\",\"_assetName\":\"lightmap\"},\"_navigationAsset\":{\"_bundleName\":\"nav.ab\",\"_assetName\":\"navmesh\"}}";
    /// <summary>
    /// The first idle has no length of its own and gets 1.5 from its last key, while run has a
    /// length and no curves. The second idle, with length 9, is there to be turned down.
    /// </summary>
    const string Model = "{\"dependencies\":[\"map.ab\"],\"model\":\"hero\",\"material\":\"skin\",\"meshObjPath\":\"body\",\"clips\":[" +
        "{\"name\":\"idle\",\"loop\":true,\"curves\":[{\"path\":\"body\",\"property\":\"LocalPosition.y\",\"keys\":[[0,0],[0.75,0.2],[1.5,0]]}]}," +
        "{\"name\":\"run\",\"length\":0.5},{\"name\":\"idle\",\"length\":9}]}";

    /// <summary>
    /// Packs the whole set into one bundle and waits until each asset is out. Tests that need a
    /// different map pass their own JSON; the other assets stay the same.
    /// </summary>
    void Load(string mapJson = Map)
    {
        w.Bundle("map.ab", null,
            ("tree", "template", "tree.json", Tree),
            ("hero", "template", "hero.json", Hero),
            ("skin", "material", "skin.json", "{\"shader\":\"Standard\",\"color\":\"#FF8040FF\"}"),
            ("lightmap", "texture", null, AssetWorld.Panel),
            ("desc", "mapdesc", "desc.json", mapJson),
            ("hero_desc", "modeldesc", "hero_desc.json", Model),
            ("spark", "particledesc", "spark.json", "{\"prefab\":\"tree\",\"loop\":true,\"lifeTime\":2.5,\"dependencies\":[]}"),
            ("sounds", "audiodesc", "sounds.json", "{\"music\":[],\"sounds\":[]}"));
        w.Build();
        // Assets are taken out of a bundle by request, as the scripts do with the map's asset list.
        var ids = new[] { "desc", "tree", "hero", "skin", "lightmap", "hero_desc", "spark", "sounds" }
            .Select(a => w.Manager.LoadAssetAsync("map.ab", a)).ToList();
        // An id leaves the list only when its request succeeded, so one asset that fails to read
        // keeps the list filled and fails the test here rather than later.
        Assert.True(w.Until(() => { ids.RemoveAll(id => w.Manager.TakeFinishRequest(id, out bool ok) && ok); return ids.Count == 0; }));
    }

    MapDesc Desc => (MapDesc)w.Manager.GetAssetObj("map.ab", "desc");

    [Fact]
    public void Elements_are_made_under_their_parent_with_its_layer_their_pose_and_their_lightmap_entries()
    {
        Load();
        var parent = new SceneObject("world") { Layer = 9 }.Transform;
        parent.Position = new Vector3(1, 0, 0);
        var map = Desc;
        Assert.Equal(3, map.GetMapElementNum("trees"));
        Assert.Equal(0, map.GetMapElementNum("rocks"));
        // The first tree gives its group id 4; index 3 is past the end and gives 0.
        Assert.Equal(4, map.GetMapElementInfo("trees", 0));
        Assert.Equal(0, map.GetMapElementInfo("trees", 3));

        // Three ways to make nothing: an index past the end, an asset that is missing from the
        // bundle and a group that does not exist. None throws and none leaves a child behind.
        map.LoadMapElement("trees", 3, parent, true);
        map.LoadMapElement("trees", 2, parent, true);
        map.LoadMapElement("shrubs", 0, parent, true);
        Assert.Equal(0, parent.ChildCount);

        map.LoadMapElement("trees", 0, parent, true);
        var tree = Assert.Single(Enumerable.Range(0, parent.ChildCount).Select(parent.GetChild));
        Assert.True(tree.Owner.IsStatic);
        Assert.Equal(9, tree.Owner.Layer);
        // The parent stands at x = 1, yet the tree reads x = 3 and not 4: the described position
        // is not shifted by the parent.
        Assert.Equal(new Vector3(3, 0, 2), tree.Position);
        Assert.Equal(new Vector3(2, 2, 2), tree.LocalScale);
        // The entry "main" lands on the element's own renderer, while "leaves/top" is followed as
        // a path from the element.
        var own = tree.Owner.GetComponent<MeshRenderer>();
        var top = tree.Find("leaves/top").Owner.GetComponent<MeshRenderer>();
        Assert.Equal((0, new Vector4(0.5f, 0.5f, 0, 0.5f)), (own.LightmapIndex, own.LightmapScaleOffset));
        Assert.Equal((0, new Vector4(0.25f, 0.25f, 0.5f, 0)), (top.LightmapIndex, top.LightmapScaleOffset));
    }

    [Fact]
    public void Colliders_effects_fog_light_lightmaps_and_navigation_are_applied_from_the_map()
    {
        Load();
        var map = Desc;
        var tran = new SceneObject("collider").Transform;
        tran.Position = new Vector3(-1, -1, -1);
        // The result tells whether the item is a mesh collider, so an index past the end also
        // answers false.
        Assert.True(map.GetMapColliderInfo("walls", 0));
        Assert.False(map.GetMapColliderInfo("walls", 5));
        // A mesh collider goes onto a new child and leaves the given transform where it was. The
        // other kind, applied below, moves and scales the given transform itself.
        map.ApplyMapCollider("walls", 0, tran);
        Assert.Equal(new Vector3(-1, -1, -1), tran.Position);
        var mesh = tran.Find("mesh_collider");
        Assert.NotNull(mesh);
        Assert.Equal(new Vector3(1, 2, 3), mesh.Position);
        map.ApplyMapCollider("walls", 1, tran);
        Assert.Equal((new Vector3(4, 5, 6), new Vector3(3, 1, 1)), (tran.Position, tran.LocalScale));

        var fx = new SceneObject("fx").Transform;
        map.ApplyMapEffect("fx", 0, fx);
        Assert.Equal(new Vector3(7, 0, 0), fx.Position);
        Assert.Equal("fx.ab", map.GetMapEffectInfo("fx", 0));
        // Only one effect is listed, so index 1 is past the end and gives null.
        Assert.Null(map.GetMapEffectInfo("fx", 1));

        map.ApplyRenderSettings();
        Assert.True(RenderSettings.Fog);
        Assert.Equal(FogMode.Linear, RenderSettings.FogMode);
        Assert.Equal((5f, 50f, 0.05f), (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity));

        var light = new SceneObject("sun").AddComponent<Light>();
        map.ApplyMainDirLight(light);
        // The description says there is no light, which switches the component off; colour,
        // intensity and rotation are applied all the same.
        Assert.False(light.Enabled);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), light.Color);
        Assert.Equal(0.7f, light.Intensity);
        // Y and W of the quaternion are both 0.7071068, the sine and cosine of 45 degrees, and the
        // turn is twice that angle: 90 degrees about Y.
        Assert.Equal(90f, MathEx.ToEuler(light.Transform.Rotation).Y, 2);

        map.ApplyLightMap();
        var lm = Assert.Single(LightmapSettings.Lightmaps);
        Assert.Same(w.Manager.GetTexture2D("map.ab", "lightmap"), lm.LightmapColor);
        Assert.Equal(LightmapsMode.NonDirectional, LightmapSettings.LightmapsMode);
        map.ResetLightMap();
        Assert.Empty(LightmapSettings.Lightmaps);

        map.GetNavigationInfo(out var nb, out var na);
        Assert.Equal(("nav.ab", "navmesh"), (nb, na));
    }

    [Fact]
    public void A_lightmap_whose_bundle_is_not_loaded_keeps_the_lightmaps_there_are()
    {
        // Only the bundle name of the lightmap changes, so the map itself still reads and just its
        // texture cannot be found.
        Load(Map.Replace("\"_lightMapAsset\":{\"_bundleName\":\"map.ab\"", "\"_lightMapAsset\":{\"_bundleName\":\"other.ab\""));
        var before = new[] { new LightmapData() };
        LightmapSettings.Lightmaps = before;
        Desc.ApplyLightMap();
        // Comparing the array itself, not its contents, shows that nothing was assigned at all.
        Assert.Same(before, LightmapSettings.Lightmaps);
    }

    [Fact]
    public void The_model_overrides_its_animator_clips_by_name_keeps_the_first_of_a_repeated_name_and_changes_its_look_with_a_new_material_each_time()
    {
        Load();
        var desc = w.Manager.GetModelPrefabDesc("map.ab", "hero_desc");
        // idle gives 1.5, the time of its last key, and not the 9 of the repeated entry; an
        // unknown name gives 0.
        Assert.Equal(1.5f, desc.GetAnimTime("idle"));
        Assert.Equal(0.5f, desc.GetAnimTime("run"));
        Assert.Equal(0f, desc.GetAnimTime("jump"));
        Assert.Equal(1, w.Logs.Count(l => l.message == "ModelPrefabDesc: the clip idle is listed twice; the first one is kept"));
        // A further lookup must not log the repeated name a second time.
        desc.GetAnimClip("idle");
        Assert.Equal(1, w.Logs.Count(l => l.message.Contains("listed twice")));

        // No default controller configured: the animator's own one is overridden.
        var hero = desc.CreateModelObj();
        var animator = hero.Owner.GetComponent<Animator>();
        Assert.Same(desc.GetAnimClip("idle"), animator.Controller.GetState("idle").Clip);
        Assert.Same(desc.GetAnimClip("run"), animator.Controller.GetState("run").Clip);
        // Half of the 1.5 seconds is the middle key, where the body is at its peak of 0.2; the
        // range leaves room for frame steps around it.
        Headless.RunFor(0.75f);
        Assert.InRange(hero.Find("body").LocalPosition.Y, 0.15f, 0.25f);

        // A configured default controller is the base of the override.
        GameConfig.DefaultAnimatorController = new AnimatorController("base").AddState(new AnimatorState("walk", new AnimationClip("run")));
        var second = desc.CreateModelObj().Owner.GetComponent<Animator>();
        Assert.Same(desc.GetAnimClip("run"), second.Controller.GetState("walk").Clip);
        Assert.Null(second.Controller.GetState("idle"));

        var body = hero.Find(desc.GetMeshObjPath());
        var renderer = body.Owner.GetComponent<MeshRenderer>();
        var mesh = renderer.Mesh;
        // Each change puts a fresh material on the renderer: the colour equals that of the
        // described material, but the instances differ from it and from each other. Changing one
        // model's look therefore leaves the shared asset alone.
        desc.ChangeAvatar(hero, body);
        var first = renderer.SharedMaterial;
        // The first argument may be null, since the renderer is found through the second.
        desc.ChangeAvatar(null, body);
        Assert.NotSame(first, renderer.SharedMaterial);
        Assert.NotSame(desc.mMaterial, first);
        Assert.Equal(desc.mMaterial.Color, renderer.SharedMaterial.Color);
        Assert.Same(mesh, renderer.Mesh);
        // Find gives null for an unknown child, and ChangeAvatar must accept that as its target.
        desc.ChangeAvatar(null, hero.Find("nothing"));
    }

    [Fact]
    public void A_model_without_an_animator_is_made_and_no_controller_is_touched()
    {
        Load();
        var desc = w.Manager.GetModelPrefabDesc("map.ab", "hero_desc");
        // The tree template has no Animator, so it stands in for a model without animation.
        desc.mModelObj = w.Manager.GetSceneObject("map.ab", "tree");
        var made = desc.CreateModelObj();
        Assert.NotNull(made);
        Assert.Null(made.Owner.GetComponent<Animator>());
        desc.mModelObj = null;
        Assert.Null(desc.CreateModelObj());
    }

    [Fact]
    public void Particle_and_audio_descriptions_give_their_values_and_the_later_of_two_sounds_of_one_name()
    {
        Load();
        var spark = w.Manager.GetParticlePrefabDesc("map.ab", "spark");
        Assert.True(spark.IsLoop());
        Assert.Equal(2.5f, spark.GetLifeTime());
        Assert.Equal("tree", spark.CreateObj().Name);
        spark.SetIsUIEff(true);
        Assert.True(spark.IsUIEff());

        var audio = (AudioDesc)w.Manager.GetAssetObj("map.ab", "sounds");
        var a = new AudioClip("hit", new float[4], 8000);
        var b = new AudioClip("hit", new float[8], 8000);
        // Both clips are called "hit" and differ only in length, so identity tells which one is
        // returned: the later in the sound list. The music list is separate and still gives its
        // own.
        audio.mSoundList.AddRange(new[] { a, b });
        audio.mMusicList.Add(a);
        Assert.Same(b, audio.GetSound("hit"));
        Assert.Same(a, audio.GetMusic("hit"));
        Assert.Null(audio.GetSound("miss"));
    }

    /// <summary>A bundle of one description asset of a kind, taken out by request; the asset, or none when it did not read.</summary>
    object LoadOne(string kind, string json)
    {
        // The tree goes along because the JSON of several callers names it as an element, model or
        // prefab.
        w.Bundle("one.ab", null, ("tree", "template", "tree.json", Tree), ("d", kind, "d.json", json));
        w.Build();
        var ids = new[] { "d", "tree" }.Select(a => w.Manager.LoadAssetAsync("one.ab", a)).ToList();
        // Unlike Load, this drops a request whether it succeeded or not, so a description that did
        // not read comes back to the caller to be judged there.
        Assert.True(w.Until(() => { ids.RemoveAll(id => w.Manager.TakeFinishRequest(id, out _)); return ids.Count == 0; }));
        return w.Manager.GetAssetObj("one.ab", "d");
    }

    // Lists a map file writes as null | items of the group "trees": every lookup answers as for empty lists, and the editing functions still add.
    [Theory]
    [InlineData("{\"_assetList\":null,\"_mapElementInfoList\":null,\"_mapColliderInfoList\":null,\"_mapEffectInfoList\":null}", 0)]
    [InlineData("{\"_mapElementInfoList\":[null,{\"_name\":\"trees\",\"_itemList\":null}],\"_mapColliderInfoList\":[{\"_name\":\"walls\",\"_itemList\":null}],\"_mapEffectInfoList\":[null,{\"_name\":\"fx\",\"_itemList\":null}]}", 0)]
    [InlineData("{\"_assetList\":[null],\"_mapElementInfoList\":[{\"_name\":\"trees\",\"_itemList\":[{\"_bundleName\":\"one.ab\",\"_assetName\":\"tree\",\"_lightmapList\":null}]}]}", 1)]
    public void A_map_whose_lists_are_null_answers_as_if_they_were_empty(string json, int trees)
    {
        var map = Assert.IsType<MapDesc>(LoadOne("mapdesc", json));
        var parent = new SceneObject("world").Transform;
        var stack = new Update.CompareTests.FakeStack(map);
        // The call reports two pushed values: a success flag and the list. The row whose asset
        // list holds a single null also gives an empty list, so null entries are skipped.
        Assert.Equal(2, MapDesc.GetAssetList(stack));
        Assert.Equal(new object[] { true, new List<object>() }, stack.Pushed);
        Assert.Equal((trees, 0, 0), (map.GetMapElementNum("trees"), map.GetMapColliderNum("walls"), map.GetMapEffectNum("fx")));
        map.LoadMapElement("trees", 0, parent, false);
        // In the third row the tree is made although its lightmap list is null; in the others
        // there is nothing to make.
        Assert.Equal(trees, parent.ChildCount);
        Assert.Equal((0, false, (string)null), (map.GetMapElementInfo("trees", 0), map.GetMapColliderInfo("walls", 0), map.GetMapEffectInfo("fx", 0)));
        map.ApplyMapCollider("walls", 0, parent);
        map.ApplyMapEffect("fx", 0, parent);
        // Applying a collider or effect that is not there adds no child, so the count stays as it
        // was.
        Assert.Equal(trees, parent.ChildCount);
        map.RefreshDesc();

        map.AddAsset("map.ab", "tree");
        map.AddMapEffectList("sparks", new List<MapEffectItem> { new() { _bundle = "fx.ab" } });
        Assert.Equal("fx.ab", map.GetMapEffectInfo("sparks", 0));
        stack = new Update.CompareTests.FakeStack(map);
        MapDesc.GetAssetList(stack);
        // One entry, even where the list already held a null: the added asset counts and the null
        // does not.
        Assert.Single(Assert.IsType<List<object>>(stack.Pushed[1]));
    }

    // Model, particle and audio descriptions whose lists are written (or later set) as null read as with empty lists.
    [Theory]
    [InlineData("modeldesc", "{\"model\":\"tree\",\"dependencies\":null,\"clips\":null}")]
    [InlineData("modeldesc", "{\"model\":\"tree\",\"clips\":[null,{\"name\":\"idle\",\"curves\":null},{\"name\":\"run\",\"curves\":[{\"path\":\"\",\"property\":\"LocalPosition.y\",\"keys\":null}]}]}")]
    [InlineData("particledesc", "{\"prefab\":\"tree\",\"dependencies\":null}")]
    [InlineData("audiodesc", "{\"music\":null,\"sounds\":null}")]
    public void A_model_particle_or_audio_description_whose_lists_are_null_reads_as_with_empty_ones(string kind, string json)
    {
        // Choosing by the type that was read also catches a failed load, since null matches none
        // of the cases and ends in the default.
        switch (LoadOne(kind, json))
        {
            case ModelPrefabDesc model:
                Assert.Empty(model.GetDependBundleList());
                Assert.Equal(0f, model.GetAnimTime("walk"));
                Assert.Equal("tree", model.CreateModelObj().Name);
                // Sets the lists to null on the object directly, so the lookups have to cope with
                // null themselves and cannot lean on the JSON reading.
                var cleared = new ModelPrefabDesc { mModelObj = model.mModelObj, mAnimationClipList = null, mDepBundleList = null };
                Assert.Equal(0f, cleared.GetAnimTime("idle"));
                Assert.Equal("tree", cleared.CreateModelObj().Name);
                Assert.Empty(cleared.GetDependBundleList());
                break;
            case ParticlePrefabDesc fx:
                Assert.Empty(fx.GetDependBundleList());
                Assert.Equal("tree", fx.CreateObj().Name);
                break;
            case AudioDesc audio:
                Assert.Null(audio.GetMusic("hit"));
                var silent = new AudioDesc { mMusicList = null, mSoundList = null };
                Assert.Null(silent.GetMusic("hit"));
                Assert.Null(silent.GetSound("hit"));
                break;
            default:
                Assert.Fail(kind + " did not read");
                break;
        }
    }

    /// <summary>
    /// Ids fit 2 + column + row * 3 on cells of 70. The box at x 100 is in column 1 and gets 3, the
    /// one at x 200 in column 2 gets 4, and the one at z 80 in row 1 gets 5. The fourth box is 80
    /// wide, more than a cell, and gets 1.
    /// </summary>
    [Fact]
    public void Element_group_ids_follow_the_seventy_unit_grid()
    {
        var map = new MapDesc();
        MapElementItem Box(float x0, float z0, float x1, float z1) => new() { _boundingBox = new MapBounds { Min = new Vector3(x0, 0, z0), Max = new Vector3(x1, 1, z1) } };
        var items = new List<MapElementItem> { Box(0, 0, 10, 10), Box(100, 0, 110, 10), Box(0, 80, 10, 90), Box(0, 0, 80, 10), Box(200, 0, 210, 10) };
        map.AddMapElementList("g", items);
        // Adding under a name that exists opens no second group, as the last check shows.
        map.AddMapElementList("g", new List<MapElementItem>());
        map.RefreshDesc();
        // Columns: ceil(210 / 70) = 3.
        Assert.Equal(new[] { 2, 3, 5, 1, 4 }, items.Select(i => i._groupID));
        Assert.Single(map._mapElementInfoList);
    }
}
