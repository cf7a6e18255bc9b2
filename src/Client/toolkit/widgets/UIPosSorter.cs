/*
 * Each update copies the children into a reused list, sorts that, then writes list positions back
 * as sibling indices.
 */
using Engine.SceneGraph;
using PemoClient;

/// <summary>Orders its children each frame by world z, lowest first.</summary>
[ScriptExport]
public class UIPosSorter : Component
{
    readonly List<Transform> mTempChildList = new();
    static readonly Comparison<Transform> sByZ = static (a, b) => a.Position.Z.CompareTo(b.Position.Z);

    protected override void OnUpdate()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) mTempChildList.Add(t.GetChild(i));
        mTempChildList.Sort(sByZ);
        // Walking the copy keeps the loop unaffected as indices change; z values 5, 1, 3 end as 1,
        // 3, 5.
        for (int i = 0; i < mTempChildList.Count; i++) mTempChildList[i].SetSiblingIndex(i);
        // Without this, the next update would append the children a second time.
        mTempChildList.Clear();
    }
}
