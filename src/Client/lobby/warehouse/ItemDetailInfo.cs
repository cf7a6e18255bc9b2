/*
 * Fills the prop detail panel from the WarehouseItemData handed to InitData, leaving it untouched
 * for any other kind of data, and closes it through PanelEvents.
 */
using System.Globalization;
using Engine.Assets;
using Engine.UI;

/// <summary>The detail panel of a prop: its picture, name, effect and duration.</summary>
public class ItemDetailInfo : PanelBase
{
    public Text title, fundes, time;
    public RawImage icon;

    public override void InitData(object data)
    {
        if (data is not WarehouseItemData d) return;
        if (title != null) title.Content = d.name;
        if (fundes != null) fundes.Content = d.funDes;
        // The invariant culture keeps the decimal point, so 3.5 shows as "3.5秒" even where the
        // system writes a comma.
        if (time != null) time.Content = d.time.ToString(CultureInfo.InvariantCulture) + "秒";
        if (icon != null)
        {
            icon.Texture = Resources.Load<Texture2D>(d.IconPath);
            icon.SetNativeSize();
        }
    }

    public void Close() => PanelEvents.Close(PanelUrl.ItemDetailInfo, Owner);
}
