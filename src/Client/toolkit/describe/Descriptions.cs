// Description assets of UI layouts, models, particles and shaders. The asset manager hands them
// out by type; each grows with the toolkit code that reads it.

using PemoClient;

/// <summary>A UI layout description: template, atlas bundles, sprite bindings and child paths.</summary>
[ScriptExport]
public partial class UIPrefabDesc
{
    /// <summary>The atlas bundles the layout uses.</summary>
    internal List<string> mAtlasBundleList = new();

    /// <summary>The description's own list (not a copy).</summary>
    [ScriptHidden]
    public List<string> GetDependBundleList() => mAtlasBundleList;

    /// <summary>Raw script function: pushes true and a new table of the atlas bundle names from 1; returns 2.</summary>
    public static int GetDependBundleList(IScriptStack l) => DescScript.PushList(l, (l.ToObject(1) as UIPrefabDesc)?.mAtlasBundleList);
}

/// <summary>What the description assets' raw script functions share.</summary>
static class DescScript
{
    public static int PushList(IScriptStack l, IReadOnlyList<string> list)
    {
        l.PushBoolean(true);
        l.PushStringTable(list ?? Array.Empty<string>());
        return 2;
    }
}

/// <summary>The shader description of a bundle: shaders and their rules.</summary>
public partial class ShaderDesc { }
