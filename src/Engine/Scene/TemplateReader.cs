using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The fields of one component in a template: numbers, texts, colours ("#RRGGBBAA"), vectors
/// (arrays) and assets ({"asset": "bundle:asset"}, resolved when the template was read).
/// </summary>
public sealed class TemplateFields
{
    readonly JsonElement mFields;
    readonly IReadOnlyDictionary<string, object> mAssets;

    internal TemplateFields(JsonElement fields, IReadOnlyDictionary<string, object> assets)
    {
        mFields = fields; mAssets = assets;
    }

    bool Get(string key, out JsonElement v)
    {
        v = default;
        return mFields.ValueKind == JsonValueKind.Object && mFields.TryGetProperty(key, out v);
    }

    public bool Has(string key) => Get(key, out _);
    public string String(string key, string def = "") => Get(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : def;
    public float Float(string key, float def = 0) => Get(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : def;
    public int Int(string key, int def = 0) => Get(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : def;
    public bool Bool(string key, bool def = false) => Get(key, out var v) && (v.ValueKind == JsonValueKind.True || v.ValueKind == JsonValueKind.False) ? v.GetBoolean() : def;
    public Color Color(string key, Color def) => Get(key, out var v) && v.ValueKind == JsonValueKind.String && Engine.Color.TryParseHtml(v.GetString(), out var c) ? c : def;

    public Vector2 Vector2(string key, Vector2 def)
    {
        var f = Floats(key);
        return f != null && f.Length >= 2 ? new Vector2(f[0], f[1]) : def;
    }

    public Vector4 Vector4(string key, Vector4 def)
    {
        var f = Floats(key);
        return f != null && f.Length >= 4 ? new Vector4(f[0], f[1], f[2], f[3]) : def;
    }

    float[] Floats(string key)
    {
        if (!Get(key, out var v) || v.ValueKind != JsonValueKind.Array) return null;
        return v.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Number ? e.GetSingle() : 0f).ToArray();
    }

    public TEnum Enum<TEnum>(string key, TEnum def) where TEnum : struct, System.Enum
        => System.Enum.TryParse<TEnum>(String(key, ""), true, out var e) ? e : def;

    /// <summary>The asset a field refers to, when it is a T; none otherwise.</summary>
    public T Asset<T>(string key) where T : class
    {
        if (!Get(key, out var v) || !TemplateReader.IsAssetRef(v, out var reference)) return null;
        return mAssets.TryGetValue(reference, out var o) ? o as T : null;
    }
}

/// <summary>
/// Component kinds a template may name, each with how its fields are applied. Names are the
/// class names; only registered kinds can be built.
/// </summary>
public static class TemplateComponents
{
    static readonly Dictionary<string, Action<SceneObject, TemplateFields>> sKinds = new(StringComparer.Ordinal);

    static TemplateComponents()
    {
        Register<Canvas>("Canvas", (c, f) =>
        {
            c.RenderMode = f.Enum("renderMode", c.RenderMode);
            c.SortingOrder = f.Int("sortingOrder", c.SortingOrder);
            c.OverrideSorting = f.Bool("overrideSorting", c.OverrideSorting);
        });
        Register<CanvasScaler>("CanvasScaler", (c, f) =>
        {
            c.UIScaleMode = f.Enum("scaleMode", c.UIScaleMode);
            c.ReferenceResolution = f.Vector2("referenceResolution", c.ReferenceResolution);
            c.MatchWidthOrHeight = f.Float("match", c.MatchWidthOrHeight);
        });
        Register<Image>("Image", ApplyImageFields);
        // A button tints the graphic on its own object. An input field's text and placeholder are
        // its children, built after its own components: their owner binds them once built.
        Register<Button>("Button", (c, f) => c.TargetGraphic ??= c.Owner.GetComponent<Graphic>());
        Register<InputField>("InputField", (c, f) => c.CharacterLimit = f.Int("characterLimit", c.CharacterLimit));
        Register<Text>("Text", (c, f) =>
        {
            c.Content = f.String("text", c.Content);
            c.FontSize = f.Int("fontSize", c.FontSize);
            c.Color = f.Color("color", c.Color);
            c.Alignment = f.Enum("alignment", c.Alignment);
            c.HorizontalOverflow = f.Enum("horizontalOverflow", c.HorizontalOverflow);
            c.SupportRichText = f.Bool("richText", c.SupportRichText);
            c.LineSpacing = f.Float("lineSpacing", c.LineSpacing);
            c.RaycastTarget = f.Bool("raycastTarget", c.RaycastTarget);
        });
    }

    /// <summary>The fields every kind of image takes: sprite (or texture) with its border, type, colour, raycast target, material.</summary>
    public static void ApplyImageFields(Image c, TemplateFields f)
    {
        var border = f.Vector4("border", default);
        var sprite = f.Asset<Sprite>("sprite") ?? Sprite.Create(f.Asset<Texture2D>("sprite"), border);
        if (sprite != null) c.Sprite = sprite;
        c.Type = f.Enum("type", c.Type);
        c.Color = f.Color("color", c.Color);
        c.RaycastTarget = f.Bool("raycastTarget", c.RaycastTarget);
        c.FillMethod = f.Enum("fillMethod", c.FillMethod);
        c.FillOrigin = f.Int("fillOrigin", c.FillOrigin);
        c.FillAmount = f.Float("fillAmount", c.FillAmount);
        var material = f.Asset<Material>("material");
        if (material != null) c.Material = material;
    }

    /// <summary>Teaches templates a component kind: the component is added (or found) and its fields applied.</summary>
    public static void Register<T>(string name, Action<T, TemplateFields> apply) where T : Component, new()
    {
        lock (sKinds) sKinds[name] = (o, f) =>
        {
            var c = o.GetComponent<T>() ?? o.AddComponent<T>();
            apply?.Invoke(c, f);
        };
    }

    public static bool IsKnown(string name) { lock (sKinds) return name != null && sKinds.ContainsKey(name); }

    internal static void Apply(string name, SceneObject o, TemplateFields fields)
    {
        Action<SceneObject, TemplateFields> apply;
        lock (sKinds) if (!sKinds.TryGetValue(name, out apply)) { Log.Warning("Template: unknown component " + name); return; }
        apply(o, fields);
    }
}

/// <summary>
/// Reads a template from JSON: an object tree, each node with "name", optional "layer",
/// "active", "rect" (anchorMin, anchorMax, pivot, pos, size), "position" and "scale" (x, y, z), "components" (each a "type"
/// and its "fields") and "children". Assets the fields refer to are resolved while reading, off
/// the main thread; the scene objects are built only when the template is instantiated.
/// </summary>
public static class TemplateReader
{
    public static object Read(AssetSource s)
    {
        using var doc = JsonDocument.Parse(s.Bytes);
        var root = doc.RootElement.Clone();
        var assets = new Dictionary<string, object>(StringComparer.Ordinal);
        CollectAssets(root, s, assets);
        foreach (var type in ComponentTypes(root))
            if (!TemplateComponents.IsKnown(type)) throw new InvalidDataException("template " + s.Name + " names an unknown component " + type);
        return new Template(s.BundleName + ":" + s.Name, () => Build(root, assets, null));
    }

    internal static bool IsAssetRef(JsonElement e, out string reference)
    {
        reference = null;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("asset", out var a) || a.ValueKind != JsonValueKind.String) return false;
        reference = a.GetString();
        return true;
    }

    static void CollectAssets(JsonElement e, AssetSource s, Dictionary<string, object> into)
    {
        if (IsAssetRef(e, out var reference))
        {
            if (!into.ContainsKey(reference))
            {
                var o = s.Resolve(reference);
                if (o == null) Log.Warning("Template " + s.Name + ": asset " + reference + " not found");
                into[reference] = o;
            }
            return;
        }
        if (e.ValueKind == JsonValueKind.Object) foreach (var p in e.EnumerateObject()) CollectAssets(p.Value, s, into);
        else if (e.ValueKind == JsonValueKind.Array) foreach (var x in e.EnumerateArray()) CollectAssets(x, s, into);
    }

    static IEnumerable<string> ComponentTypes(JsonElement node)
    {
        if (node.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray())
                if (c.TryGetProperty("type", out var t)) yield return t.GetString();
        if (node.TryGetProperty("children", out var kids))
            foreach (var k in kids.EnumerateArray())
                foreach (var t in ComponentTypes(k)) yield return t;
    }

    static SceneObject Build(JsonElement node, IReadOnlyDictionary<string, object> assets, Transform parent)
    {
        string name = node.TryGetProperty("name", out var n) ? n.GetString() : "Object";
        var o = new SceneObject(name);
        o.Layer = node.TryGetProperty("layer", out var l) && l.TryGetInt32(out var layer) ? layer : parent?.Owner.Layer ?? 0;
        if (node.TryGetProperty("rect", out var r))
        {
            var rt = RectTransform.Of(o);
            var f = new TemplateFields(r, assets);
            rt.Set(f.Vector2("anchorMin", rt.AnchorMin), f.Vector2("anchorMax", rt.AnchorMax), f.Vector2("pivot", rt.Pivot),
                f.Vector2("pos", rt.AnchoredPosition), f.Vector2("size", rt.SizeDelta));
        }
        if (parent != null) o.Transform.SetParent(parent, false);
        // Scene objects: the local position (x, y, z) and scale below the parent.
        if (node.TryGetProperty("position", out var p) && p.ValueKind == JsonValueKind.Array && p.GetArrayLength() == 3)
            o.Transform.LocalPosition = new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
        if (node.TryGetProperty("scale", out var sc) && sc.ValueKind == JsonValueKind.Array && sc.GetArrayLength() == 3)
            o.Transform.LocalScale = new Vector3(sc[0].GetSingle(), sc[1].GetSingle(), sc[2].GetSingle());
        if (node.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray())
            {
                var fields = c.TryGetProperty("fields", out var fe) ? fe : default;
                TemplateComponents.Apply(c.GetProperty("type").GetString(), o, new TemplateFields(fields, assets));
            }
        if (node.TryGetProperty("children", out var kids))
            foreach (var k in kids.EnumerateArray()) Build(k, assets, o.Transform);
        if (node.TryGetProperty("active", out var a) && a.ValueKind == JsonValueKind.False) o.SetActive(false);
        return o;
    }
}
