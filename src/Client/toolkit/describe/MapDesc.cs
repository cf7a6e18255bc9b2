/*
 * Holds a scene map's data and applies it to the running scene on request. Scripts ask for a
 * group's item count by name, then load or place its items one index at a time. Fog, main light
 * and lightmap have their own apply calls, which write to global settings or to the light passed
 * in. Lookups go through Elements, Effects or Colliders and then Item, so an unknown group or
 * index gives a default or does nothing. The editing functions fill the same lists, and
 * RefreshDesc computes the elements' group ids from their bounding boxes.
 */
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using PemoClient;

/// <summary>
/// The data of one scene map, stored in a bundle and applied by the scripts: the assets it needs,
/// fog, the main directional light, named groups of colliders, elements (with their renderers'
/// lightmap entries) and effects, the lightmap texture and the navigation data. Read-only at run
/// time; the editing functions are for the authoring tools.
/// </summary>
[ScriptExport]
public class MapDesc
{
    public string _id = "";
    public int _width;
    public int _height;
    public List<MapAssetInfo> _assetList = new();
    public MapRenderSettings _renderSettings = new();
    public MainDirLightInfo _mainDirLightInfo = new();
    public List<MapColliderInfo> _mapColliderInfoList = new();
    public List<MapElementInfo> _mapElementInfoList = new();
    public List<MapEffectInfo> _mapEffectInfoList = new();
    public MapAssetInfo _lightMapAsset;
    public MapAssetInfo _navigationAsset;

    /// <summary>Raw script function: pushes true and a table of {bundle, asset} tables in list order; returns 2.</summary>
    public static int GetAssetList(IScriptStack l)
    {
        // A first argument that is not a MapDesc still succeeds and gives an empty table.
        var map = l.ToObject(1) as MapDesc;
        var list = new List<object>();
        // Null entries are skipped, so a position in the table can differ from the index in
        // _assetList.
        if (map?._assetList != null)
            foreach (var a in map._assetList)
                if (a != null) list.Add(new List<object> { a._bundleName, a._assetName });
        l.PushBoolean(true);
        l.PushValue(list);
        return 2;
    }

    /// <summary>
    /// Turns every bad index, and a null list, into null; the public functions rely on this for
    /// their range checks.
    /// </summary>
    static T Item<T>(List<T> items, int index) where T : class => items != null && index >= 0 && index < items.Count ? items[index] : null;

    // A list the file writes as null reads as an empty one, here and in every function below; a
    // group found with no item list gets an empty one, so the editing functions can fill it.
    List<MapElementItem> Elements(string name)
    {
        // The first group of that name is used. A null result means that no such group exists,
        // which the Add...List functions use as their duplicate test.
        var g = _mapElementInfoList?.Find(g => g != null && g._name == name);
        return g == null ? null : g._itemList ??= new();
    }

    List<MapEffectItem> Effects(string name)
    {
        var g = _mapEffectInfoList?.Find(g => g != null && g._name == name);
        return g == null ? null : g._itemList ??= new();
    }

    List<MapColliderItem> Colliders(string name)
    {
        var g = _mapColliderInfoList?.Find(g => g != null && g._name == name);
        return g == null ? null : g._itemList ??= new();
    }

    public int GetMapElementNum(string name) => Elements(name)?.Count ?? 0;

    /// <summary>
    /// Indices start at 0 and run below GetMapElementNum; outside that range nothing is created.
    /// </summary>
    public void LoadMapElement(string name, int index, Transform parent, bool is_static)
    {
        var item = Item(Elements(name), index);
        if (item != null) CreateMapElement(item, parent, is_static);
    }

    /// <summary>
    /// Returns the grid group id that RefreshDesc assigned, or 0 when there is no such item.
    /// </summary>
    public int GetMapElementInfo(string name, int index) => Item(Elements(name), index)?._groupID ?? 0;

    public int GetMapEffectNum(string name) => Effects(name)?.Count ?? 0;

    public void ApplyMapEffect(string name, int index, Transform tran)
    {
        var item = Item(Effects(name), index);
        if (item == null || tran == null) return;
        tran.SetPositionAndRotation(item._position, item._rotation);
        tran.LocalScale = item._scale;
    }

    /// <summary>
    /// Only the effect's bundle name is returned; the caller creates the effect and passes its
    /// transform to ApplyMapEffect.
    /// </summary>
    public string GetMapEffectInfo(string name, int index) => Item(Effects(name), index)?._bundle;

    public int GetMapColliderNum(string name) => Colliders(name)?.Count ?? 0;

    /// <summary>
    /// False means either a collider that is not a mesh or no such item, so check the index against
    /// GetMapColliderNum first.
    /// </summary>
    public bool GetMapColliderInfo(string name, int index) => Item(Colliders(name), index)?._isMeshCollider ?? false;

    /// <summary>A mesh collider item makes a child "mesh_collider" of <paramref name="tran"/> from its template; any other places <paramref name="tran"/> itself.</summary>
    public void ApplyMapCollider(string name, int index, Transform tran)
    {
        var item = Item(Colliders(name), index);
        if (item == null || tran == null) return;
        if (item._isMeshCollider)
        {
            var template = AssetManager.Instance.GetSceneObject(item._bundleName, item._assetName);
            if (template == null) return;
            var copy = SceneObject.Instantiate(template);
            if (copy == null) return;
            copy.Name = "mesh_collider";
            // Parented before it is placed, so the scale set below counts relative to tran.
            // CreateMapElement sets the scale first and parents afterwards.
            copy.Transform.SetParent(tran, true);
            copy.Transform.SetPositionAndRotation(item._position, item._rotation);
            copy.Transform.LocalScale = item._scale;
            return;
        }
        tran.SetPositionAndRotation(item._position, item._rotation);
        tran.LocalScale = item._scale;
    }

    public void ApplyRenderSettings()
    {
        // These settings are global: a map without a record leaves the previous map's fog in
        // force.
        var s = _renderSettings;
        if (s == null) return;
        RenderSettings.Fog = s._fog;
        RenderSettings.FogMode = s._fogMode;
        RenderSettings.FogStartDistance = s._fogStartDistance;
        RenderSettings.FogEndDistance = s._fogEndDistance;
        RenderSettings.FogColor = s._fogColor;
        RenderSettings.FogDensity = s._fogDensity;
    }

    public void ApplyMainDirLight(Light light)
    {
        var info = _mainDirLightInfo;
        if (info == null || light == null) return;
        // A map whose file gives no light data has _hasLight false, so applying it switches the
        // light off.
        light.Enabled = info._hasLight;
        light.Color = info._color;
        light.Intensity = info._intensity;
        light.Transform.Rotation = info._rotation;
    }

    public void ApplyLightMap()
    {
        if (_lightMapAsset == null) return;
        var tex = AssetManager.Instance.GetTexture2D(_lightMapAsset._bundleName, _lightMapAsset._assetName);
        // If the texture cannot be had, the current lightmaps stay as they are.
        if (tex == null) return;
        // The array has a single entry, so index 0 is the only lightmap index it covers for the
        // elements' renderers.
        LightmapSettings.Lightmaps = new[] { new LightmapData { LightmapColor = tex } };
        LightmapSettings.LightmapsMode = LightmapsMode.NonDirectional;
    }

    public void ResetLightMap() => LightmapSettings.Lightmaps = Array.Empty<LightmapData>();

    public void GetNavigationInfo(out string bundleName, out string assetName)
    {
        // Both names come out null when the map has no navigation data.
        bundleName = _navigationAsset?._bundleName;
        assetName = _navigationAsset?._assetName;
    }

    void CreateMapElement(MapElementItem item, Transform parent, bool is_static)
    {
        var template = AssetManager.Instance.GetSceneObject(item._bundleName, item._assetName);
        if (template == null) return;
        var copy = SceneObject.Instantiate(template);
        if (copy == null) return;
        // Only ever sets the flag: with is_static false the copy keeps what its template gave it.
        if (is_static) copy.IsStatic = true;
        // The copy takes its parent's layer; without a parent it keeps its own.
        if (parent != null) copy.Layer = parent.Owner.Layer;
        copy.Transform.SetPositionAndRotation(item._position, item._rotation);
        copy.Transform.LocalScale = item._scale;
        if (parent != null) copy.Transform.SetParent(parent, true);
        foreach (var lm in item._lightmapList ?? Enumerable.Empty<MapLightmapInfo>())
        {
            if (lm == null) continue;
            // "main" stands for the renderer on the copy itself; other names are looked up below
            // it. Entries with no matching renderer are skipped.
            var target = lm._name == "main" ? copy.Transform : copy.Transform.Find(lm._name);
            var renderer = target?.Owner.GetComponent<Renderer>();
            if (renderer == null) continue;
            renderer.LightmapIndex = lm._index;
            renderer.LightmapScaleOffset = lm._scaleOffset;
        }
    }

    // ---- editing, for the authoring tools ----

    [ScriptHidden]
    public void AddAsset(string bundleName, string assetName)
    {
        _assetList ??= new List<MapAssetInfo>();
        // Both names must match to count as a duplicate, so the same asset name in two bundles
        // gives two entries.
        if (_assetList.Any(a => a != null && a._bundleName == bundleName && a._assetName == assetName)) return;
        _assetList.Add(new MapAssetInfo { _bundleName = bundleName, _assetName = assetName });
    }

    [ScriptHidden]
    public void SetLightmapAsset(string bundleName, string assetName)
    {
        _lightMapAsset = new MapAssetInfo { _bundleName = bundleName, _assetName = assetName };
        // Also listed as a needed asset, so that GetAssetList reports it along with the rest.
        AddAsset(bundleName, assetName);
    }

    [ScriptHidden]
    public void SetNavigationAsset(string bundleName, string assetName)
    {
        _navigationAsset = new MapAssetInfo { _bundleName = bundleName, _assetName = assetName };
        AddAsset(bundleName, assetName);
    }

    /// <summary>
    /// These return the map's own lists, so changes made to them change the map; null means that
    /// the group does not exist.
    /// </summary>
    [ScriptHidden] public List<MapElementItem> GetMapElementList(string name) => Elements(name);
    [ScriptHidden] public List<MapEffectItem> GetMapEffectList(string name) => Effects(name);
    [ScriptHidden] public List<MapColliderItem> GetMapColliderList(string name) => Colliders(name);

    [ScriptHidden]
    public void AddMapElementList(string name, List<MapElementItem> itemList)
    {
        // An existing group is kept and the new list refused, even if the existing one is empty.
        // Otherwise the caller's list is stored without copying, so later changes to it show in
        // the map.
        if (Elements(name) != null) { Log.Error("MapDesc Has Same Map Element Info"); return; }
        (_mapElementInfoList ??= new()).Add(new MapElementInfo { _name = name, _itemList = itemList });
    }

    [ScriptHidden]
    public void AddMapEffectList(string name, List<MapEffectItem> itemList)
    {
        if (Effects(name) != null) { Log.Error("MapDesc Has Same Map Effect Info"); return; }
        (_mapEffectInfoList ??= new()).Add(new MapEffectInfo { _name = name, _itemList = itemList });
    }

    [ScriptHidden]
    public void AddMapColliderList(string name, List<MapColliderItem> itemList)
    {
        if (Colliders(name) != null) { Log.Error("MapDesc Has Same Map Collider Info"); return; }
        (_mapColliderInfoList ??= new()).Add(new MapColliderInfo { _name = name, _itemList = itemList });
    }

    /// <summary>
    /// Call it after the bounding boxes are filled: they are not stored in the file, and with all
    /// boxes at their default each item would get id 1. Every group is numbered from its own
    /// bounds, so equal ids in two groups do not mean the same place.
    /// </summary>
    [ScriptHidden]
    public void RefreshDesc()
    {
        if (_mapElementInfoList == null) return;
        foreach (var g in _mapElementInfoList)
            if (g != null) RefreshElementInfo(g._itemList);
    }

    const float Cell = 70f;

    /// <summary>Grid group ids: 1 for items larger than a cell, else their 70-unit cell numbered from 2.</summary>
    static void RefreshElementInfo(List<MapElementItem> items)
    {
        if (items == null) return;
        // The filtered list is new but holds the same item objects, so the ids set below reach the
        // map.
        items = items.Where(i => i != null).ToList();
        if (items.Count == 0) return;
        float minX = items.Min(i => i._boundingBox.Min.X);
        float minZ = items.Min(i => i._boundingBox.Min.Z);
        float maxX = items.Max(i => i._boundingBox.Max.X);
        // The cells needed to span the group in X: a width of 200 gives ceil(2.86) = 3 columns.
        int columns = (int)MathF.Ceiling((maxX - minX) / Cell);
        if (columns < 0) columns = 1;
        foreach (var item in items)
        {
            var b = item._boundingBox;
            var size = b.Max - b.Min;
            // Height is ignored, and an item exactly 70 wide still belongs to a cell.
            if (size.X > Cell || size.Z > Cell) { item._groupID = 1; continue; }
            var c = (b.Min + b.Max) / 2;
            // The centre picks the cell, rows following Z. With minX and minZ 0 and 3 columns, a
            // centre at X 100, Z 80 gives 2 + 1 * 3 + 1 = 6, and one at X 35, Z 35 gives 1 + 0 + 1
            // = 2.
            item._groupID = (int)MathF.Ceiling((c.X - minX) / Cell) + (int)MathF.Floor((c.Z - minZ) / Cell) * columns + 1;
        }
    }
}
