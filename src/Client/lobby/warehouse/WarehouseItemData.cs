/// <summary>One item the warehouse lists.</summary>
public class WarehouseItemData
{
    /// <summary>1 prop, 2 blade, 3 background scene (the item kind of the item keys).</summary>
    public int type;
    public int index;
    public string name;
    /// <summary>What the item does; empty for blades and scenes.</summary>
    public string funDes;
    /// <summary>How long its effect lasts in seconds; 0 for blades and scenes.</summary>
    public float time;

    public WarehouseItemData(int type, int index, string name, string funDes = "", float time = 0)
    {
        this.type = type; this.index = index; this.name = name ?? ""; this.funDes = funDes ?? ""; this.time = time;
    }

    /// <summary>The preference key of its count.</summary>
    public string CountKey => "item" + type + "_" + index;

    /// <summary>The icon's resource path.</summary>
    public string IconPath => "UI/UIWarehouse/atlas/icon/" + (type == 2 ? "blade_" : type == 3 ? "scene_" : "item_") + index;

    public static List<List<WarehouseItemData>> Build() => new()
    {
        new() { new(1, 0, "巨浪", "从底部涌现一个巨大的水果波浪", 6), new(1, 1, "大水果", "使水果变大，更容易连击，并获得额外加分", 3.5f) },
        new() { new(2, 0, "打刀"), new(2, 1, "火焰斧"), new(2, 2, "冰霜剑") },
        new() { new(3, 0, "星空"), new(3, 1, "农场") },
    };
}
