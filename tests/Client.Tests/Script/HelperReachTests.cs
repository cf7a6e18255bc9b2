using Engine.Timing;
using Engine.UI;
using PemoClient.Lua;

namespace Client.Tests.Script;

/// <summary>Downloaded scripts drive UI objects through the helper set by name.</summary>
public sealed class HelperReachTests : IDisposable
{
    readonly LuaServer mLua;
    readonly List<string> mErrors = new();

    public HelperReachTests()
    {
        TestWorld.Reset();
        mLua = new LuaServer(LuaApi.Default(out var error) ?? throw new InvalidOperationException(error));
        mLua.ErrorHook = mErrors.Add;
        mLua.OpenHostAccess();
    }

    public void Dispose() { mLua.Dispose(); TestWorld.Cleanup(); }

    [Fact]
    public void A_script_sets_texts_listens_for_clicks_reads_out_parameters_and_hears_a_missing_object_named()
    {
        var label = UIObject.Create<Text>("label");
        var button = UIObject.Create("button");
        RectTransform.Of(button).SizeDelta = new System.Numerics.Vector2(120, 40);
        mLua.SetGlobal("label", label.Transform);
        mLua.SetGlobal("button", button.Transform);
        Assert.True(mLua.DoString(@"
            local T = Host.Type('TransformExtensions')
            T.SetText(label, '开始')
            T.AddClickEventListener(button, function(x, y) clicked = x + y end)
            local w, h = T.GetUISize(button)
            size = w .. 'x' .. h
            T.DOAlphaF(label, 0, 0.5, false):SetEase(0)
            local spin = T.DORotateUI(button, 720, 1)
            spin:Kill()", "@ui.lua"), string.Join("\n", mErrors));
        Assert.Equal("开始", label.Content);
        Assert.NotNull(button.GetComponent<NoDrawingRayCast>());
        button.GetComponent<ClickEventTriggerListener>().onClick(3, 4);
        Assert.Equal(7.0, mLua.GetGlobal("clicked"));
        Assert.Equal("120x40", mLua.GetGlobal("size"));
        Headless.RunFor(0.6f);
        Assert.Equal(0f, label.Color.A);
        Assert.Equal(System.Numerics.Quaternion.Identity, button.Transform.LocalRotation);

        Assert.False(mLua.DoString("Host.Type('TransformExtensions').SetText(nil, 'x')", "@bad.lua"));
        Assert.Contains("TransformExtensions.SetText:", mErrors.Last());
    }
}
