/*
 * Gives typed access to one JSON object of a template. A caller passes the value it already has as
 * the default and gets it back when the field is absent or of the wrong JSON kind. Lookups go
 * through Get, and vectors through Floats as well. Assets come from the dictionary filled while
 * the template was read, so nothing is loaded here.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Core;

namespace Engine.SceneGraph;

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

    /// <summary>
    /// TryGetProperty throws on anything but an object. The kind test lets a component without
    /// "fields", whose element is Undefined, read as having none.
    /// </summary>
    bool Get(string key, out JsonElement v)
    {
        v = default;
        return mFields.ValueKind == JsonValueKind.Object && mFields.TryGetProperty(key, out v);
    }

    public bool Has(string key) => Get(key, out _);
    public string String(string key, string def = "") => Get(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : def;
    public float Float(string key, float def = 0) => Get(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : def;
    /// <summary>
    /// TryGetInt32 refuses fractions and numbers outside the int range, so 2.5 or 3000000000 gives
    /// def.
    /// </summary>
    public int Int(string key, int def = 0) => Get(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : def;
    public bool Bool(string key, bool def = false) => Get(key, out var v) && (v.ValueKind == JsonValueKind.True || v.ValueKind == JsonValueKind.False) ? v.GetBoolean() : def;
    public Color Color(string key, Color def) => Get(key, out var v) && v.ValueKind == JsonValueKind.String && Engine.Core.Color.TryParseHtml(v.GetString(), out var c) ? c : def;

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

    /// <summary>
    /// Null when absent or not an array. An element that is no number becomes 0 and keeps its
    /// place: [1, "a", 3] gives 1, 0, 3.
    /// </summary>
    float[] Floats(string key)
    {
        if (!Get(key, out var v) || v.ValueKind != JsonValueKind.Array) return null;
        return v.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Number ? e.GetSingle() : 0f).ToArray();
    }

    /// <summary>
    /// Case is ignored. TryParse also takes numeric text such as "7", even when no member has that
    /// value.
    /// </summary>
    public TEnum Enum<TEnum>(string key, TEnum def) where TEnum : struct, System.Enum
        => System.Enum.TryParse<TEnum>(String(key, ""), true, out var e) ? e : def;

    /// <summary>The asset a field refers to, when it is a T; none otherwise.</summary>
    public T Asset<T>(string key) where T : class
    {
        if (!Get(key, out var v) || !TemplateReader.IsAssetRef(v, out var reference)) return null;
        // An asset of another type gives null, so a caller can ask for the same key first as one
        // type, then as another.
        return mAssets.TryGetValue(reference, out var o) ? o as T : null;
    }
}
