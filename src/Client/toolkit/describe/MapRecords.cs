/*
 * Defines the plain records that MapDesc holds and DescriptionReaders fills from JSON. The public
 * field names are the JSON keys, so renaming one stops existing files from filling it. Colliders,
 * elements and effects share one shape: a named group with a list of placed items, which MapDesc
 * finds by group name and index.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using PemoClient;

// The records a scene map description is made of: plain data the authoring tools fill and the
// scripts read through the map.

[ScriptHidden] public class MapAssetInfo { public string _bundleName; public string _assetName; }

/// <summary>
/// MapDesc.ApplyRenderSettings copies these one by one, so a new field has no effect until it is
/// copied there too.
/// </summary>
[ScriptHidden]
public class MapRenderSettings
{
    public bool _fog;
    public FogMode _fogMode;
    public Color _fogColor;
    public float _fogDensity;
    public float _fogStartDistance;
    public float _fogEndDistance;
}

[ScriptHidden]
public class MainDirLightInfo
{
    public bool _hasLight;
    public Color _color;
    public float _intensity;
    public Quaternion _rotation;
}

[ScriptHidden] public class MapColliderInfo { public string _name; public List<MapColliderItem> _itemList = new(); }

[ScriptHidden]
public class MapColliderItem
{
    public Vector3 _position;
    /// <summary>
    /// The struct defaults would be an all-zero quaternion and a zero scale; these initial values
    /// keep an item usable when the file omits them.
    /// </summary>
    public Quaternion _rotation = Quaternion.Identity;
    public Vector3 _scale = Vector3.One;
    /// <summary>
    /// Decides how MapDesc.ApplyMapCollider works: true instantiates the asset named below, false
    /// only places the given transform and needs no asset.
    /// </summary>
    public bool _isMeshCollider;
    public string _bundleName;
    public string _assetName;
}

[ScriptHidden] public class MapElementInfo { public string _name; public List<MapElementItem> _itemList = new(); }

/// <summary>An axis-aligned box (filled by the authoring tools, not stored).</summary>
public struct MapBounds { public Vector3 Min; public Vector3 Max; }

[ScriptHidden]
public class MapElementItem
{
    /// <summary>
    /// Derived from _boundingBox by MapDesc.RefreshDesc and stored, so the box itself is not needed
    /// at run time.
    /// </summary>
    public int _groupID;
    public string _name;
    public string _bundleName;
    public string _assetName;
    public Vector3 _position;
    public Quaternion _rotation = Quaternion.Identity;
    public Vector3 _scale = Vector3.One;
    public List<MapLightmapInfo> _lightmapList = new();
    [System.Text.Json.Serialization.JsonIgnore] public MapBounds _boundingBox;

    public void AddLightmapInfo(string key, int index, float x, float y, float z, float w) => AddLightmapInfo(key, index, new Vector4(x, y, z, w));
    public void AddLightmapInfo(string key, int index, Vector4 scaleOffset) => _lightmapList.Add(new MapLightmapInfo { _name = key, _index = index, _scaleOffset = scaleOffset });
}

/// <summary>
/// Name "main" means the element's own renderer, any other name a transform found under it; the
/// index and scale offset are copied to that renderer.
/// </summary>
[ScriptHidden] public class MapLightmapInfo { public string _name; public int _index; public Vector4 _scaleOffset; }

[ScriptHidden] public class MapEffectInfo { public string _name; public List<MapEffectItem> _itemList = new(); }

[ScriptHidden]
public class MapEffectItem
{
    public string _name;
    public string _bundle;
    public Vector3 _position;
    public Quaternion _rotation = Quaternion.Identity;
    public Vector3 _scale = Vector3.One;
}
