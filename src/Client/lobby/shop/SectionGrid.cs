using Engine.SceneGraph;
using Engine.UI;

static class SectionGrid
{
    /// <summary>
    /// The last section of a list gets a row's worth of room below it when it fills less than
    /// two rows, so it can still be scrolled to the top.
    /// </summary>
    public static void SetBottomInset(SceneObject group, int count, bool isLast)
    {
        if (!isLast) return;
        var grid = group.GetComponent<GridLayoutGroup>();
        if (grid == null) return;
        grid.Padding.Bottom = count < 5 ? ShopCatalogue.RowHeight : 0;
        grid.SetDirty();
    }
}
