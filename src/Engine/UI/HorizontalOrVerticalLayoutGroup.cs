/*
 * Lays children out along a main axis, 0 for a row or 1 for a column, which the two sealed classes
 * supply. Measuring and arranging both take child sizes from ChildSize, so the preferred size and
 * the placement follow the same control flags. Forced expansion enters only while arranging and
 * doesn't raise the preferred size.
 */
namespace Engine.UI;

/// <summary>
/// Children in one row (horizontal) or one column (vertical), in sibling order, with spacing
/// between them. A child keeps its preferred size unless the group controls it: with
/// <see cref="ChildControlWidth"/> the width is the child's preferred width, with
/// <see cref="ChildForceExpandWidth"/> the free room is shared out (likewise for heights).
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing;
    public bool ChildControlWidth, ChildControlHeight;
    public bool ChildForceExpandWidth, ChildForceExpandHeight;

    protected abstract int MainAxis { get; }

    float ChildSize(RectTransform c, int axis)
    {
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        // An uncontrolled child counts with its current size, not with its preferred one.
        return control ? LayoutUtility.GetPreferredSize(c, axis) : (axis == 0 ? c.Size.X : c.Size.Y);
    }

    public override float GetPreferredSize(int axis)
    {
        var kids = CollectChildren();
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float total = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            float s = ChildSize(kids[i], axis);
            // Sizes add up along the main axis, while across it the largest child decides.
            total = axis == MainAxis ? total + s : Math.Max(total, s);
        }
        if (axis == MainAxis && kids.Count > 1) total += Spacing * (kids.Count - 1);
        return total + pad;
    }

    protected override void Arrange()
    {
        var kids = CollectChildren();
        if (kids.Count == 0) return;
        var size = RectTransform.Size;
        int main = MainAxis, cross = 1 - main;
        float innerMain = (main == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
        float innerCross = (cross == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
        bool expandMain = main == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        bool expandCross = cross == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

        float used = Spacing * (kids.Count - 1);
        // Up to 64 sizes live on the stack, which spares a heap allocation per pass.
        Span<float> mains = kids.Count <= 64 ? stackalloc float[kids.Count] : new float[kids.Count];
        for (int i = 0; i < kids.Count; i++) { mains[i] = ChildSize(kids[i], main); used += mains[i]; }
        float free = innerMain - used;
        if (expandMain && free > 0)
        {
            // With 200 inside, two children of 50 and a spacing of 10, 90 is free and each child
            // grows to 95.
            for (int i = 0; i < kids.Count; i++) mains[i] += free / kids.Count;
            free = 0;
        }
        // Free room is zero after expansion and negative on overflow; clamping it makes
        // overflowing children start at the padding and run past the far end.
        float pos = (main == 0 ? Padding.Left : Padding.Top) + Math.Max(0, free) * LayoutUtility.AlignmentFactor(ChildAlignment, main);
        float crossStart = cross == 0 ? Padding.Left : Padding.Top;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            float cs = expandCross ? innerCross : ChildSize(c, cross);
            // This room isn't clamped, so with a factor of 0.5 a child that is too large sticks
            // out equally on both sides.
            float at = crossStart + (innerCross - cs) * LayoutUtility.AlignmentFactor(ChildAlignment, cross);
            if (main == 0) LayoutUtility.Place(c, pos, at, mains[i], cs);
            else LayoutUtility.Place(c, at, pos, cs, mains[i]);
            pos += mains[i] + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}
