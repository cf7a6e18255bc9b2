using Engine.SceneGraph;

/// <summary>One section of the shop: a grid of cells, four to a row.</summary>
public class ShopItemGroup : Component
{
    public Template itemTemplate;


    public void InitData(List<ShopItemData> itemList, bool isLast)
    {
        if (itemList == null) return;
        SectionGrid.SetBottomInset(Owner, itemList.Count, isLast);
        foreach (var entry in itemList)
        {
            var cell = SceneObject.Instantiate(itemTemplate, Transform, false);
            if (cell == null) continue;
            cell.SetActive(true);
            cell.GetComponent<ShopItem>()?.InitView(entry);
        }
    }
}
