/*
 * Creates one WarehouseItem cell per entry of a section and, for blades and scenes, ties their
 * toggles into one ToggleGroup.
 */
using Engine.SceneGraph;
using Engine.UI;

/// <summary>One section of the warehouse; blades and scenes are single-choice groups.</summary>
public class WarehouseItemGroup : Component
{
    public Template itemTemplate;


    public void InitData(List<WarehouseItemData> itemList, bool isLast)
    {
        if (itemList == null) return;
        SectionGrid.SetBottomInset(Owner, itemList.Count, isLast);
        ToggleGroup group = null;
        // The first entry decides for the whole section, so a list must not mix props with other
        // types.
        if (itemList.Count > 0 && itemList[0].type is 2 or 3)
        {
            group = Owner.AddComponent<ToggleGroup>();
            group.AllowSwitchOff = false;
        }
        foreach (var entry in itemList)
        {
            var cell = SceneObject.Instantiate(itemTemplate, Transform, false);
            if (cell == null) continue;
            cell.SetActive(true);
            cell.GetComponent<WarehouseItem>()?.InitView(entry);
            if (group != null)
            {
                // Joined after InitView, so the stored choice is already set when the toggle
                // enters the group.
                var t = cell.GetComponentInChildren<Toggle>(true);
                if (t != null) t.Group = group;
            }
        }
    }
}
