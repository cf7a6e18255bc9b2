using Engine.Logging;
using Engine.SceneGraph;

namespace Engine.UI;

/// <summary>
/// Base of the components that place their active children: padding, child alignment, and a
/// rebuild when asked (<see cref="LayoutRebuilder"/>), before the first frame and at the end of a
/// frame in which <see cref="SetDirty"/> was called.
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectOffset Padding;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;
    bool mDirty = true;

    public RectTransform RectTransform => RectTransform.Of(Owner);

    protected override void OnCreate() => RectTransform.Of(Owner);
    protected override void OnStart() { if (mDirty) LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform); }
    protected override void OnLateUpdate() { if (mDirty) LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform); }

    /// <summary>Asks for a rebuild at the end of this frame.</summary>
    public void SetDirty() => mDirty = true;

    /// <summary>Size the children need along an axis, padding included.</summary>
    public abstract float GetPreferredSize(int axis);

    /// <summary>Places the children (their own content sizes are already settled).</summary>
    public void SetLayout()
    {
        mDirty = false;
        try { Arrange(); }
        catch (Exception e) { Log.Exception(GetType().Name + ".SetLayout", e); }
    }

    protected abstract void Arrange();

    protected readonly List<RectTransform> mChildren = new();

    protected List<RectTransform> CollectChildren()
    {
        mChildren.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!LayoutUtility.Counts(c)) continue;
            var rt = c.Owner.GetComponent<RectTransform>();
            if (rt != null) mChildren.Add(rt);
        }
        return mChildren;
    }
}
