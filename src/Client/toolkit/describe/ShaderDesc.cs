using System.Text.Json;
using Engine.Assets;
using Engine.Rendering;
using PemoClient;

/// <summary>The shaders of a shader bundle, found by name.</summary>
[ScriptExport]
public partial class ShaderDesc
{
    public List<Shader> mShaderList = new();

    /// <summary>The first shader of the list with that name, or none.</summary>
    public Shader GetShader(string name)
    {
        if (name == null) return null;
        foreach (var s in mShaderList) if (s != null && s.Name == name) return s;
        return null;
    }

    /// <summary>Reads a shader description: "shaders", the names of shader assets of this bundle.</summary>
    internal static ShaderDesc Read(AssetSource s)
    {
        using var doc = JsonDocument.Parse(s.Bytes);
        var d = new ShaderDesc();
        if (doc.RootElement.TryGetProperty("shaders", out var list))
            foreach (var e in list.EnumerateArray())
            {
                var shader = s.Resolve(e.GetString()) as Shader;
                if (shader == null) throw new InvalidDataException("shader description " + s.Name + ": shader " + e.GetString() + " not found");
                d.mShaderList.Add(shader);
            }
        return d;
    }

    /// <summary>
    /// Reads one shader: "name", "blend" (Alpha, Additive, Opaque), "tags", and "vertex" and
    /// "fragment", text assets of this bundle with the GLSL stages ("vertex" may be left out).
    /// </summary>
    internal static Shader ReadShader(AssetSource s)
    {
        using var doc = JsonDocument.Parse(s.Bytes);
        var r = doc.RootElement;
        string name = r.TryGetProperty("name", out var n) ? n.GetString() : s.Name;
        var blend = r.TryGetProperty("blend", out var b) && Enum.TryParse<BlendMode>(b.GetString(), true, out var bm) ? bm : BlendMode.Alpha;
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        if (r.TryGetProperty("tags", out var t)) foreach (var p in t.EnumerateObject()) tags[p.Name] = p.Value.GetString();
        string Stage(string key)
        {
            if (!r.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String || v.GetString().Length == 0) return "";
            return (s.Resolve(v.GetString()) as TextAsset)?.Text ?? throw new InvalidDataException("shader " + name + ": " + key + " stage " + v.GetString() + " not found");
        }
        return Shader.FromSource(name, Stage("vertex"), Stage("fragment"), blend, tags);
    }
}
