// The script side of the description assets that the toolkit reads: their raw script functions.

using PemoClient;

public partial class UIPrefabDesc
{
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
