using System.Text.Json;
using Engine.Assets;
using Engine.Rendering;

/// <summary>
/// The catalogue of layer materials ("common materials") of a material bundle: each with the
/// priority it shows with and the slot (0 to 2) it takes on a renderer.
/// </summary>
[PemoClient.ScriptHidden]
public class MaterialDesc
{
    public class MaterialItem
    {
        /// <summary>The template material; its name is the entry's name.</summary>
        public Material material;
        public int priority;
        public int slot;
    }

    public List<MaterialItem> mMaterialList = new();
    Dictionary<string, MaterialItem> mMaterialMap;

    /// <summary>Builds the name map once; a repeated name fails (names are unique).</summary>
    public void Init()
    {
        if (mMaterialMap != null) return;
        var map = new Dictionary<string, MaterialItem>(StringComparer.Ordinal);
        foreach (var item in mMaterialList)
            if (item?.material != null) map.Add(item.material.Name, item);
        mMaterialMap = map;
    }

    public MaterialItem GetMaterialItem(string name) => name != null && mMaterialMap != null && mMaterialMap.TryGetValue(name, out var i) ? i : null;
    public int GetMaterialCount() => mMaterialList.Count;
    public MaterialItem GetMaterialItemByIndex(int index) => index >= 0 && index < mMaterialList.Count ? mMaterialList[index] : null;

    /// <summary>Reads "materials": entries of "material" (a material asset), "priority" and "slot".</summary>
    internal static MaterialDesc Read(AssetSource s)
    {
        using var doc = JsonDocument.Parse(s.Bytes);
        var d = new MaterialDesc();
        if (doc.RootElement.TryGetProperty("materials", out var list))
            foreach (var e in list.EnumerateArray())
            {
                var refName = e.GetProperty("material").GetString();
                var mat = s.Resolve(refName) as Material ?? throw new InvalidDataException("material description " + s.Name + ": material " + refName + " not found");
                int slot = e.TryGetProperty("slot", out var sl) ? sl.GetInt32() : 0;
                if (slot < 0 || slot >= MaterialController.mMaxMaterialNum) throw new InvalidDataException("material description " + s.Name + ": slot " + slot + " of " + refName + " is not 0 to 2");
                d.mMaterialList.Add(new MaterialItem { material = mat, priority = e.TryGetProperty("priority", out var p) ? p.GetInt32() : 0, slot = slot });
            }
        return d;
    }
}
