using System.Text.Json;
using Engine.Assets;
using Engine.Logging;
using Engine.SceneGraph;
using PemoClient;

/// <summary>
/// A UI layout description: the layout's template, the atlas bundles it needs, the sprite of
/// each image child (bound after instantiation, so the template carries no atlas reference) and
/// a table from short child names to child paths.
/// </summary>
[ScriptExport]
public partial class UIPrefabDesc
{
    [Serializable]
    public class SpriteInfo
    {
        public string transformPath = "";
        public string atlasBundleName = "";
        public string spriteName = "";
    }

    [Serializable]
    public class TransformPathInfo
    {
        public string transformName = "";
        public string transformPath = "";
    }

    public List<string> mAtlasBundleList = new();
    public List<SpriteInfo> mSpriteInfoList = new();
    public List<TransformPathInfo> mTransformPathList = new();
    public Template mUIPrefab;
    Dictionary<string, string> mTransformPathMap;

    /// <summary>Builds the name table once; a repeated short name is logged once and the first kept.</summary>
    public void Init()
    {
        if (mTransformPathMap != null) return;
        mTransformPathMap = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in mTransformPathList)
            if (p?.transformName != null && !mTransformPathMap.TryAdd(p.transformName, p.transformPath))
                Log.WarningOnce("layout-name:" + p.transformName, "UIPrefabDesc: short name " + p.transformName + " is used twice; the first is kept");
    }

    public string GetTransformPath(string name)
        => name != null && mTransformPathMap != null && mTransformPathMap.TryGetValue(name, out var p) ? p : null;

    /// <summary>The atlas bundle list itself (not a copy).</summary>
    public List<string> GetDependBundleList() => mAtlasBundleList;

    /// <summary>The root of a new, unparented instance of the layout with its sprites bound; none without a template.</summary>
    public Transform CreateUIObj()
    {
        if (mUIPrefab == null) return null;
        Init();
        var root = SceneObject.Instantiate(mUIPrefab);
        if (root == null) return null;
        foreach (var info in mSpriteInfoList)
        {
            var child = string.IsNullOrEmpty(info.transformPath) ? root.Transform : root.Transform.Find(info.transformPath);
            if (child == null) continue;
            child.SetSprite(info.atlasBundleName, info.spriteName);
        }
        return root.Transform;
    }

    /// <summary>
    /// Reads a layout description: "template" (an asset of this bundle, or "bundle:asset"),
    /// "atlasBundles", "sprites" (path, atlas, sprite) and "paths" (name, path).
    /// </summary>
    internal static UIPrefabDesc Read(AssetSource s)
    {
        using var doc = JsonDocument.Parse(s.Bytes);
        var r = doc.RootElement;
        var d = new UIPrefabDesc();
        string Str(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : "";
        if (r.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String)
        {
            d.mUIPrefab = s.Resolve(t.GetString()) as Template;
            if (d.mUIPrefab == null) throw new InvalidDataException("layout " + s.Name + ": template " + t.GetString() + " not found");
        }
        if (r.TryGetProperty("atlasBundles", out var ab))
            foreach (var b in ab.EnumerateArray()) d.mAtlasBundleList.Add(b.GetString());
        if (r.TryGetProperty("sprites", out var sp))
            foreach (var e in sp.EnumerateArray())
                d.mSpriteInfoList.Add(new SpriteInfo { transformPath = Str(e, "path"), atlasBundleName = Str(e, "atlas"), spriteName = Str(e, "sprite") });
        if (r.TryGetProperty("paths", out var ps))
            foreach (var e in ps.EnumerateArray())
                d.mTransformPathList.Add(new TransformPathInfo { transformName = Str(e, "name"), transformPath = Str(e, "path") });
        return d;
    }
}

/// <summary>Records kept for the authoring tools; nothing reads them at run time.</summary>
public class UISpriteLogger : Component
{
    [Serializable]
    public class SpriteInfo
    {
        public string transformPath = "";
        public string assetPath = "";
        public string spriteName = "";
    }

    public List<SpriteInfo> mSpriteInfoList = new();
}
