using System.IO.Compression;
using System.Text.Json;
using Engine.Core;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.UI;

namespace Engine.Assets;

/// <summary>A material from JSON: "shader", "color" ("#RRGGBBAA") and "mainTexture" ("bundle:asset").</summary>
internal static class MaterialReader
{
    public static object Read(AssetSource s)
    {
        using var doc = JsonDocument.Parse(s.Bytes);
        var r = doc.RootElement;
        // "shader" is a built-in shader's name, or {"asset": "bundle:asset"}, a source shader of a shader bundle.
        Shader shader = null;
        if (r.TryGetProperty("shader", out var sh) && TemplateReader.IsAssetRef(sh, out var shaderRef)) shader = s.Resolve(shaderRef) as Shader;
        var m = shader != null ? new Material(shader) { Name = s.Name }
            : new Material(sh.ValueKind == JsonValueKind.String ? sh.GetString() : "Standard") { Name = s.Name };
        if (r.TryGetProperty("color", out var c) && Color.TryParseHtml(c.GetString(), out var col)) m.Color = col;
        if (r.TryGetProperty("mainTexture", out var t))
        {
            var tex = s.Resolve(t.GetString());
            m.MainTexture = tex as Texture2D ?? (tex as Sprite)?.Texture;
        }
        // Named values and keywords: "colors" {name: "#RRGGBBAA"}, "floats" {name: number}, "keywords" [...].
        if (r.TryGetProperty("colors", out var colors))
            foreach (var p in colors.EnumerateObject())
                if (Color.TryParseHtml(p.Value.GetString(), out var pc)) m.SetColor(p.Name, pc);
                else throw new InvalidDataException("material " + s.Name + ": colour " + p.Name + " is not #RRGGBB[AA]");
        if (r.TryGetProperty("floats", out var floats))
            foreach (var p in floats.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
        if (r.TryGetProperty("keywords", out var keywords))
            foreach (var k in keywords.EnumerateArray()) m.EnableKeyword(k.GetString());
        return m;
    }
}
