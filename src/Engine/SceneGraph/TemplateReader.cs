/*
 * Turns template JSON into a Template holding a delegate that builds the objects later. Read
 * parses the text, resolves the asset references of the whole tree into one dictionary, checks the
 * component types, and captures tree and dictionary in the delegate. Build makes the object of one
 * node, applies its components through TemplateComponents, then calls itself for the children. The
 * captured data is only read after that, so repeated builds can share it.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Logging;
using Engine.UI;

namespace Engine.SceneGraph;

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
        // The clone outlives doc, which is disposed on return. The delegate below reads root later
        // and would otherwise meet a disposed document.
        var root = doc.RootElement.Clone();
        var assets = new Dictionary<string, object>(StringComparer.Ordinal);
        CollectAssets(root, s, assets);
        // Checking here makes an unregistered type fail the read; TemplateComponents.Apply would
        // only log it and leave the component out.
        foreach (var type in ComponentTypes(root))
            if (!TemplateComponents.IsKnown(type)) throw new InvalidDataException("template " + s.Name + " names an unknown component " + type);
        return new Template(s.BundleName + ":" + s.Name, () => Build(root, assets, null));
    }

    /// <summary>
    /// An object with a string "asset" property counts, whatever else it holds; {"asset": 5} does
    /// not.
    /// </summary>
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
            // Each distinct reference is resolved once. A null result is stored too, so a missing
            // asset is warned about once however often it is used.
            if (!into.ContainsKey(reference))
            {
                var o = s.Resolve(reference);
                if (o == null) Log.Warning("Template " + s.Name + ": asset " + reference + " not found");
                into[reference] = o;
            }
            // A reference is a leaf: its other properties are not searched.
            return;
        }
        if (e.ValueKind == JsonValueKind.Object) foreach (var p in e.EnumerateObject()) CollectAssets(p.Value, s, into);
        else if (e.ValueKind == JsonValueKind.Array) foreach (var x in e.EnumerateArray()) CollectAssets(x, s, into);
    }

    /// <summary>
    /// Yields lazily, a node's own types before those of its children, so Read stops at the first
    /// unknown one.
    /// </summary>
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
        // The node's own layer, else the parent's, else 0. The parent's layer is set before its
        // children are built, so a root on layer 5 passes 5 down until a node names another.
        o.Layer = node.TryGetProperty("layer", out var l) && l.TryGetInt32(out var layer) ? layer : parent?.Owner.Layer ?? 0;
        if (node.TryGetProperty("rect", out var r))
        {
            var rt = RectTransform.Of(o);
            // The rect object is read like component fields; whatever it leaves out keeps the
            // RectTransform's present value.
            var f = new TemplateFields(r, assets);
            rt.Set(f.Vector2("anchorMin", rt.AnchorMin), f.Vector2("anchorMax", rt.AnchorMax), f.Vector2("pivot", rt.Pivot),
                f.Vector2("pos", rt.AnchoredPosition), f.Vector2("size", rt.SizeDelta));
        }
        // Attached without keeping the world pose, so the local values stay as set. This comes
        // before the components, which therefore find the parent in place.
        if (parent != null) o.Transform.SetParent(parent, false);
        // Scene objects: the local position (x, y, z) and scale below the parent.
        if (node.TryGetProperty("position", out var p) && p.ValueKind == JsonValueKind.Array && p.GetArrayLength() == 3)
            o.Transform.LocalPosition = new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
        // Anything but an array of exactly three elements leaves the scale as it is.
        if (node.TryGetProperty("scale", out var sc) && sc.ValueKind == JsonValueKind.Array && sc.GetArrayLength() == 3)
            o.Transform.LocalScale = new Vector3(sc[0].GetSingle(), sc[1].GetSingle(), sc[2].GetSingle());
        if (node.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray())
            {
                var fields = c.TryGetProperty("fields", out var fe) ? fe : default;
                // Components are applied in listed order, before any child exists. A Button takes
                // the Graphic it finds on its object at that moment, so the graphic it should tint
                // must be listed before it.
                TemplateComponents.Apply(c.GetProperty("type").GetString(), o, new TemplateFields(fields, assets));
            }
        if (node.TryGetProperty("children", out var kids))
            foreach (var k in kids.EnumerateArray()) Build(k, assets, o.Transform);
        // Done last, when components and children are in place. Only a literal false deactivates.
        if (node.TryGetProperty("active", out var a) && a.ValueKind == JsonValueKind.False) o.SetActive(false);
        return o;
    }
}
