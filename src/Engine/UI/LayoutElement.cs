using Engine.SceneGraph;

namespace Engine.UI;

/// <summary>Overrides what a layout group reads of one child: its preferred size, or leaving it out.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Width the groups give the child; below 0 means "from its content".</summary>
    public float PreferredWidth = -1;
    public float PreferredHeight = -1;
    /// <summary>The groups neither place nor count the child.</summary>
    public bool IgnoreLayout;

    internal override bool WantsUpdate => false;
}
