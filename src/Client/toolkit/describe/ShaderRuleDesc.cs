/*
 * Keeps a table from shader name to a list of typed material properties, and uses it to copy those
 * values from one material to another or to reset them. Read fills the rule list from JSON, and
 * Init then turns the list into the lookup map. Until Init has run, lookups give null, so
 * ApplyRule and ClearRule leave materials untouched. Rules added to the list after Init are not
 * found, because the map is built only once.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

public enum ShaderPropType { Texture = 0, Color = 1, Float = 2, Int = 3, Vector = 4 }

/// <summary>
/// Per shader, the material properties that a layer material takes over from the renderer's
/// main material (its texture, say, so a tint layer shows the same picture).
/// </summary>
[PemoClient.ScriptHidden]
public class ShaderRuleDesc
{
    public class ShaderProperty
    {
        /// <summary>
        /// Stays 0 until Init fills it; ApplyRule and ClearRule go by propertyName instead.
        /// </summary>
        public int propertyID;
        public string propertyName = "";
        public ShaderPropType propertyType;
    }

    public class ShaderRuleItem
    {
        public string shaderName = "";
        public List<ShaderProperty> extendPropList = new();
    }

    public List<ShaderRuleItem> mShaderRuleList = new();
    Dictionary<string, ShaderRuleItem> mShaderRuleMap;

    /// <summary>Once: every property's id from its name, then each rule under its shader name (names unique).</summary>
    public void Init()
    {
        if (mShaderRuleMap != null) return;
        // Filled as a local and stored only at the end: if a repeated shader name makes Add throw,
        // the field stays null and a later Init starts over instead of using half a map.
        var map = new Dictionary<string, ShaderRuleItem>(StringComparer.Ordinal);
        foreach (var rule in mShaderRuleList)
        {
            foreach (var p in rule.extendPropList) p.propertyID = Shader.PropertyToID(p.propertyName);
            map.Add(rule.shaderName, rule);
        }
        mShaderRuleMap = map;
    }

    public ShaderRuleItem GetShaderRuleItem(string name) => name != null && mShaderRuleMap != null && mShaderRuleMap.TryGetValue(name, out var r) ? r : null;
    /// <summary>
    /// Hands out the rule's own list, not a copy, so a change to it changes the rule.
    /// </summary>
    public List<ShaderProperty> GetShaderRuleList(string name) => GetShaderRuleItem(name)?.extendPropList;

    /// <summary>Copies each rule property that both materials have from the parent into the child.</summary>
    public void ApplyRule(Material child, Material parent)
    {
        if (child == null || parent == null) return;
        // The child's shader picks the rule; the parent's shader plays no part in the choice.
        var list = GetShaderRuleList(child.Shader.Name);
        if (list == null) return;
        foreach (var p in list)
        {
            var name = p.propertyName;
            // A property missing on either side is skipped, so the child keeps its own value.
            if (!child.HasProperty(name) || !parent.HasProperty(name)) continue;
            switch (p.propertyType)
            {
                case ShaderPropType.Texture: child.SetTexture(name, parent.GetTexture(name)); break;
                case ShaderPropType.Color: child.SetColor(name, parent.GetColor(name)); break;
                case ShaderPropType.Float: child.SetFloat(name, parent.GetFloat(name)); break;
                case ShaderPropType.Int: child.SetInt(name, parent.GetInt(name)); break;
                case ShaderPropType.Vector: child.SetVector(name, parent.GetVector(name)); break;
            }
        }
    }

    /// <summary>Resets each rule property the material has: no texture, black, 0, zero.</summary>
    public void ClearRule(Material mat)
    {
        if (mat == null) return;
        var list = GetShaderRuleList(mat.Shader.Name);
        if (list == null) return;
        foreach (var p in list)
        {
            var name = p.propertyName;
            if (!mat.HasProperty(name)) continue;
            switch (p.propertyType)
            {
                case ShaderPropType.Texture: mat.SetTexture(name, null); break;
                // Alpha is 1, so the reset colour is opaque black, not transparent.
                case ShaderPropType.Color: mat.SetColor(name, new Color(0, 0, 0, 1)); break;
                case ShaderPropType.Float: mat.SetFloat(name, 0); break;
                case ShaderPropType.Int: mat.SetInt(name, 0); break;
                case ShaderPropType.Vector: mat.SetVector(name, Vector4.Zero); break;
            }
        }
    }

    /// <summary>Reads "rules": entries of "shader" and "properties" ({"name", "type"}).</summary>
    internal static ShaderRuleDesc Read(AssetSource s)
    {
        using var doc = JsonDocument.Parse(s.Bytes);
        var d = new ShaderRuleDesc();
        // Without "rules" the description is simply empty, but an entry lacking "shader", or a
        // property lacking "name" or "type", throws.
        if (doc.RootElement.TryGetProperty("rules", out var list))
            foreach (var e in list.EnumerateArray())
            {
                var rule = new ShaderRuleItem { shaderName = e.GetProperty("shader").GetString() };
                // A rule without "properties" is still added with an empty list, so its shader is
                // found but nothing is copied or reset.
                if (e.TryGetProperty("properties", out var props))
                    foreach (var p in props.EnumerateArray())
                    {
                        var typeName = p.GetProperty("type").GetString();
                        // Case matters here: "Texture" is accepted, "texture" throws.
                        if (!Enum.TryParse<ShaderPropType>(typeName, false, out var type)) throw new InvalidDataException("shader rules " + s.Name + ": unknown property type " + typeName);
                        rule.extendPropList.Add(new ShaderProperty { propertyName = p.GetProperty("name").GetString(), propertyType = type });
                    }
                d.mShaderRuleList.Add(rule);
            }
        return d;
    }
}
