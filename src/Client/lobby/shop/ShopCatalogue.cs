/// <summary>The catalogue built into the shop, in section and display order.</summary>
public static class ShopCatalogue
{
    public const float RowHeight = 304;
    public const int Columns = 4;

    static ShopItemData Gold(int sub, int cnt, int diamonds) => new(1, sub, 0, "", cnt, diamonds, 1);
    static ShopItemData Diamonds(int sub, int cnt, int yuan) => new(2, sub, 0, "", cnt, yuan, 0);
    static ShopItemData Prop(int sub, string name, int cnt, int gold) => new(3, sub, 1, name, cnt, gold, 2);
    static ShopItemData Blade(int sub, string name, int gold) => new(4, sub, 2, name, 0, gold, 2);
    static ShopItemData Scene(int sub, string name, int gold) => new(5, sub, 3, name, 0, gold, 2);

    public static List<List<ShopItemData>> Build() => new()
    {
        new() { Gold(3, 10000, 100), Gold(4, 50000, 500), Diamonds(7, 1000, 100), Diamonds(8, 2000, 200), Prop(0, "巨浪", 10, 5000), Blade(2, "冰霜剑", 50000), Scene(1, "农场", 100000) },
        new() { Gold(1, 1000, 10), Gold(2, 5000, 50), Gold(3, 10000, 100), Gold(4, 50000, 500) },
        new() { Diamonds(1, 10, 1), Diamonds(2, 30, 3), Diamonds(3, 60, 6), Diamonds(4, 120, 12), Diamonds(5, 300, 30), Diamonds(6, 500, 50), Diamonds(7, 1000, 100), Diamonds(8, 2000, 200) },
        new() { Prop(1, "大水果", 1, 200), Prop(0, "巨浪", 1, 500), Prop(1, "大水果", 10, 2000), Prop(0, "巨浪", 10, 5000), Blade(1, "火焰斧", 10000), Blade(2, "冰霜剑", 50000), Scene(1, "农场", 100000) },
    };

    /// <summary>
    /// Where each section starts in the scrolled content: one grid row is <see cref="RowHeight"/>
    /// high and holds <see cref="Columns"/> cells; the last value is where the list ends.
    /// </summary>
    public static double[] SectionOffsets(IReadOnlyList<int> sectionSizes)
    {
        var pos = new double[sectionSizes.Count + 1];
        for (int j = 1; j <= sectionSizes.Count; j++)
            pos[j] = pos[j - 1] + RowHeight * ((sectionSizes[j - 1] + Columns - 1) / Columns);
        return pos;
    }
}
