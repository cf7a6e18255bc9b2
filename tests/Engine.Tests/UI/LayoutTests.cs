/*
 * Checks where layout groups put their children, how large fitters make a box, and, in two small
 * cases, which glyphs a text shows and what size an image takes. Layout happens on request or at
 * the frame's end, so a test builds its boxes, sets up a group and then forces a rebuild or runs a
 * frame before it reads positions. TopLeft turns the result into distances from the parent's top
 * left corner, so expected values can be added up from padding, sizes and spacing.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Devices;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Layout groups, size fitters and the on-request rebuild, with the fixed headless glyph metrics.</summary>
public class LayoutTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one starts from a reset engine.
    /// </summary>
    public LayoutTests()
    {
        Headless.Reset();
        Screen.SetSize(1334, 750);
    }

    static RectTransform Box(string name, Transform parent, float w, float h)
    {
        var rt = UIObject.Create(name, parent).GetComponent<RectTransform>();
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>The child's rectangle as (left, top) from the parent's top-left corner, y downwards.</summary>
    static Vector2 TopLeft(RectTransform child)
    {
        // The child's rectangle is measured from its pivot, and LocalPosition places that pivot in
        // the parent, so their sum is the child's edge in the parent's space. Y is subtracted from
        // the parent's top to make it grow downwards: a parent's top at 40 and a child's top at 35
        // give 5.
        child.SyncAll();
        var parent = child.ParentRect;
        var pr = parent.Rect;
        var local = child.Transform.LocalPosition;
        var r = child.Rect;
        return new Vector2(local.X + r.XMin - pr.XMin, pr.YMax - (local.Y + r.YMax));
    }

    [Theory]
    // alignment, expected x of the three children of widths 40, 60, 20 in a row of 300 (padding 10 | 20), spacing 5
    [InlineData(TextAnchor.UpperLeft, 10f, 55f, 120f, 5f)]
    [InlineData(TextAnchor.MiddleCenter, 80f, 125f, 190f, 25f)]
    [InlineData(TextAnchor.LowerRight, 150f, 195f, 260f, 45f)]
    public void Horizontal_group_places_children_by_padding_spacing_and_alignment(TextAnchor align, float x0, float x1, float x2, float y0)
    {
        // Inside the padding 270 by 70 remain, and the children with their gaps take 40 + 60 + 20
        // + 2 * 5 = 130. The spare 140 goes to the right, to both sides or to the left, so the
        // first child starts at 10, 10 + 70 or 10 + 140. In height it has 40 to spare, which gives
        // 5, 25 and 45.
        var row = Box("row", null, 300, 80);
        var g = row.Owner.AddComponent<HorizontalLayoutGroup>();
        g.Padding = new RectOffset(10, 20, 5, 5);
        g.Spacing = 5;
        g.ChildAlignment = align;
        var a = Box("a", row.Transform, 40, 30);
        var b = Box("b", row.Transform, 60, 20);
        var c = Box("c", row.Transform, 20, 30);
        var hidden = Box("hidden", row.Transform, 500, 500);
        hidden.Owner.SetActive(false);
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        Assert.Equal(x0, TopLeft(a).X, 2);
        Assert.Equal(x1, TopLeft(b).X, 2);
        Assert.Equal(x2, TopLeft(c).X, 2);
        Assert.Equal(y0, TopLeft(a).Y, 2);
        // The group only moves this child; its size stays as it was made.
        Assert.Equal(new Vector2(40, 30), a.Size);
        // The inactive child is neither placed nor counted.
        Assert.Equal(40 + 60 + 20 + 2 * 5 + 30, g.GetPreferredSize(0), 2);
    }

    [Fact]
    public void Vertical_group_controls_and_expands_child_sizes_when_asked()
    {
        var col = Box("col", null, 200, 400);
        var g = col.Owner.AddComponent<VerticalLayoutGroup>();
        g.Padding = new RectOffset(10, 10, 20, 0);
        g.Spacing = 10;
        // The group now sets heights from what the children prefer, while expanding the width
        // fills the 200 less 20 of padding: 180.
        g.ChildControlHeight = true;
        g.ChildForceExpandWidth = true;
        var label = UIObject.Create<Text>("label", col.Transform);
        label.FontSize = 20;
        label.Content = "两行\n文字";
        var fixedH = Box("fixed", col.Transform, 50, 60);
        // Outranks the box's own height of 60.
        fixedH.Owner.AddComponent<LayoutElement>().PreferredHeight = 30;
        var ignored = Box("ignored", col.Transform, 10, 10);
        ignored.Owner.AddComponent<LayoutElement>().IgnoreLayout = true;
        ignored.AnchoredPosition = new Vector2(3, 3);
        LayoutRebuilder.ForceRebuildLayoutImmediate(col);

        float textH = label.PreferredHeight;
        Assert.True(textH > 40, "two lines of 20-unit text");
        Assert.Equal(new Vector2(180, textH), label.RectTransform.Size);
        Assert.Equal(new Vector2(10, 20), TopLeft(label.RectTransform));
        Assert.Equal(new Vector2(180, 30), fixedH.Size);
        Assert.Equal(20 + textH + 10, TopLeft(fixedH).Y, 2);
        Assert.Equal(new Vector2(3, 3), ignored.AnchoredPosition);
    }

    [Theory]
    // constraint, count, children, expected columns and rows
    [InlineData(GridLayoutGroup.ConstraintKind.FixedColumnCount, 3, 7, 3, 3)]
    [InlineData(GridLayoutGroup.ConstraintKind.FixedColumnCount, 4, 2, 2, 1)]
    [InlineData(GridLayoutGroup.ConstraintKind.FixedRowCount, 2, 5, 3, 2)]
    [InlineData(GridLayoutGroup.ConstraintKind.Flexible, 1, 7, 4, 2)] // (460 - 20 + 10) / (100 + 10) = 4 columns
    public void Grid_shape_follows_its_constraint(GridLayoutGroup.ConstraintKind kind, int count, int children, int cols, int rows)
    {
        // Four fixed columns with 2 children give only 2 columns, as the count is cut to the
        // children there are. The other side is rounded up: 7 children in 3 columns need 3 rows,
        // and 5 in 2 rows need 3 columns.
        var grid = Box("grid", null, 460, 300);
        var g = grid.Owner.AddComponent<GridLayoutGroup>();
        g.Padding = new RectOffset(10, 10, 0, 0);
        g.CellSize = new Vector2(100, 80);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = kind;
        g.ConstraintCount = count;
        for (int i = 0; i < children; i++) Box("c" + i, grid.Transform, 1, 1);
        Assert.Equal((cols, rows), g.GridShape(children));
    }

    [Fact]
    public void Grid_places_cells_row_by_row_and_a_fitter_grows_it_to_the_content_with_its_bottom_padding()
    {
        var grid = Box("grid", null, 400, 10);
        // With the pivot at the top edge, the fitter's growth from a height of 10 goes downwards.
        grid.Pivot = new Vector2(0.5f, 1);
        var g = grid.Owner.AddComponent<GridLayoutGroup>();
        g.Padding = new RectOffset(20, 20, 10, 40);
        g.CellSize = new Vector2(100, 120);
        g.Spacing = new Vector2(20, 16);
        g.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        g.ConstraintCount = 3;
        g.ChildAlignment = TextAnchor.UpperCenter;
        grid.Owner.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The 7 by 7 size must not survive: the grid gives its cells the CellSize.
        var cells = Enumerable.Range(0, 5).Select(i => Box("cell" + i, grid.Transform, 7, 7)).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);

        Assert.Equal(10 + 120 * 2 + 16 + 40, grid.Size.Y, 2);
        Assert.Equal(400, grid.Size.X, 2);
        // Three columns of 100 with 20 between them take 340 of the 360 inside: centred, 10 spare each side.
        Assert.Equal(new Vector2(30, 10), TopLeft(cells[0]));
        Assert.Equal(new Vector2(270, 10), TopLeft(cells[2]));
        // The fourth cell opens the second row at 10 + 120 + 16. That row is not full, yet it
        // keeps to the columns of the first instead of being centred on its own.
        Assert.Equal(new Vector2(30, 146), TopLeft(cells[3]));
        Assert.All(cells, c => Assert.Equal(new Vector2(100, 120), c.Size));

        // The shop's settable bottom padding: more room below the last row.
        g.Padding.Bottom = 100;
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);
        Assert.Equal(10 + 120 * 2 + 16 + 100, grid.Size.Y, 2);
    }

    [Fact]
    public void Fitted_labels_inside_a_fitted_row_settle_in_one_rebuild()
    {
        var row = Box("row", null, 10, 10);
        var g = row.Owner.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = 8;
        var fit = row.Owner.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = fit.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var nick = UIObject.Create<Text>("nick", row.Transform);
        nick.FontSize = 30;
        nick.HorizontalOverflow = HorizontalWrapMode.Overflow;
        nick.Owner.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        nick.Content = "玩家abc";
        var icon = Box("icon", row.Transform, 40, 40);
        // The call names only the row, yet the label inside has to be fitted first: the icon's
        // place and the row's own width both depend on the label's new width.
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);

        // Two wide characters of 30 and three narrow ones of 15.
        Assert.Equal(105, nick.RectTransform.Size.X, 2);
        Assert.Equal(105 + 8, TopLeft(icon).X, 2);
        Assert.Equal(105 + 8 + 40, row.Size.X, 2);

        nick.Content = "新";
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        Assert.Equal(30, nick.RectTransform.Size.X, 2);
        Assert.Equal(30 + 8 + 40, row.Size.X, 2);
    }

    [Fact]
    public void A_dirty_group_lays_itself_out_at_the_end_of_the_frame()
    {
        var row = Box("row", null, 300, 50);
        var g = row.Owner.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = 10;
        var a = Box("a", row.Transform, 50, 50);
        Headless.Step();
        var b = Box("b", row.Transform, 50, 50);
        // Only marks the group; the Step after it does the layout and puts b at 50 + 10.
        g.SetDirty();
        Headless.Step();
        Assert.Equal(60, TopLeft(b).X, 2);
        Assert.Equal(0, TopLeft(a).X, 2);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 20)]
    public void Rich_text_can_be_switched_off_so_tags_show_as_typed(bool rich, int visible)
    {
        // The text has 20 characters: 11 in the opening tag, the x, and 8 in the closing tag. Read
        // as markup, only the x is visible.
        var t = UIObject.Create<Text>("t", null);
        t.SupportRichText = rich;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.Content = "<color=red>x</color>";
        Assert.Equal(visible, t.Glyphs.Count(q => q.Visible));
    }

    [Fact]
    public void Raw_image_takes_its_texture_native_size()
    {
        var img = UIObject.Create<RawImage>("img", null);
        // The array holds four bytes a pixel. The sides differ, so a swap of width and height
        // would show.
        img.Texture = new Texture2D(96, 48, new byte[96 * 48 * 4], "tex");
        img.SetNativeSize();
        Assert.Equal(new Vector2(96, 48), img.RectTransform.Size);
    }
}
