/*
 * Runs Lua chunks that call the TransformExtensions and SceneObjectExtensions helper sets on live
 * scene objects, then checks the scene from the host side. The objects are made in C# and handed
 * over as globals, and results come back through globals that the chunk assigns. The test world is
 * reset before the Lua state is opened and cleaned up after it is disposed.
 */
using System.Numerics;
using Engine.Collision;
using Engine.SceneGraph;
using PemoClient.Lua;

namespace Client.Tests.Script;

/// <summary>Downloaded scripts drive scene objects through the helper sets by name.</summary>
public sealed class SceneHelperReachTests : IDisposable
{
    readonly LuaServer mLua;
    readonly List<string> mErrors = new();

    public SceneHelperReachTests()
    {
        TestWorld.Reset();
        mLua = new LuaServer(LuaApi.Default(out var error) ?? throw new InvalidOperationException(error));
        mLua.ErrorHook = mErrors.Add;
        mLua.OpenHostAccess();
    }

    public void Dispose() { mLua.Dispose(); TestWorld.Cleanup(); }

    [Fact]
    public void A_script_parents_places_and_measures_objects_and_hears_a_missing_object_named()
    {
        var stage = new SceneObject("stage");
        stage.Transform.Position = new Vector3(5, 0, 0);
        var ground = new SceneObject("ground");
        // The box is 1 high and centred at 1.5, so its top lies at 1.5 + 0.5 = 2, the height the
        // ray has to report.
        ground.Transform.Position = new Vector3(0, 1.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var hero = new SceneObject("hero");
        mLua.SetGlobal("stage", stage.Transform);
        mLua.SetGlobal("hero", hero);
        mLua.SetGlobal("node", hero.Transform);
        Assert.True(mLua.DoString(@"
            local T = Host.Type('TransformExtensions')
            local S = Host.Type('SceneObjectExtensions')
            S.SetParent(hero, stage, false)
            S.SetPosition(hero, 1, 0, 0)
            local x, y, z = T.GetGlobalPosition(node)
            where = x .. ',' .. y .. ',' .. z
            old = T.SetLayer(stage, 8, true)
            height = T.GetHeightByRaycast(node, 0, 0, -1)", "@scene.lua"), string.Join("\n", mErrors));
        // SetParent was given false, so the position 1 set afterwards is local to the stage at 5
        // and the global x is 6.
        Assert.Same(stage.Transform, hero.Transform.Parent);
        Assert.Equal("6,0,0", mLua.GetGlobal("where"));
        Assert.Equal(0.0, mLua.GetGlobal("old"));
        // The script set the layer on the stage with true as the last argument, so the child hero
        // has it too; the value returned was the old layer, 0.
        Assert.Equal(8, hero.Layer);
        Assert.Equal(2.0, (double)mLua.GetGlobal("height"), 3);

        // The same call with the parent given as an object, keeping the world pose.
        mLua.SetGlobal("stageObj", stage);
        Assert.True(mLua.DoString("Host.Type('SceneObjectExtensions').SetParent(hero, stageObj, true)", "@again.lua"), string.Join("\n", mErrors));
        var other = new SceneObject("other");
        mLua.SetGlobal("otherObj", other);
        Assert.True(mLua.DoString("Host.Type('SceneObjectExtensions').SetParent(hero, otherObj, true)", "@move.lua"), string.Join("\n", mErrors));
        Assert.Same(other.Transform, hero.Transform.Parent);
        // Both later moves pass true, so the hero stays at x = 6 in the world although its parent
        // changes.
        Assert.Equal(6f, hero.Transform.Position.X, 4);

        // A nil object has to end as a script error that names the helper called, not as an
        // exception in the host.
        Assert.False(mLua.DoString("Host.Type('SceneObjectExtensions').Reset(nil)", "@bad.lua"));
        Assert.Contains("SceneObjectExtensions.Reset:", mErrors.Last());
    }
}
