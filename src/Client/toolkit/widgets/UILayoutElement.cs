using Engine.SceneGraph;
using Engine.UI;

/// <summary>A layout element whose preferred size is the largest of the object's other layout elements, capped at a maximum.</summary>
public class UILayoutElement : Component, ILayoutElement
{
    public float maxWidth = -1;
    public float maxHeight = -1;

    public float PreferredWidth => maxWidth > 0 ? MathF.Min(LayoutElements.LargestPreferred(Owner, 0, this), maxWidth) : maxWidth;
    public float PreferredHeight => maxHeight > 0 ? MathF.Min(LayoutElements.LargestPreferred(Owner, 1, this), maxHeight) : maxHeight;
}
