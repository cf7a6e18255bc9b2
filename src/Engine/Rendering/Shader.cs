using Engine.Logging;

namespace Engine.Rendering;

/// <summary>
/// A shader by name with how the world renderer treats it: lit or unlit, opaque or blended.
/// Known names: "Standard" and "Diffuse" (lit), "Unlit/Texture", "Unlit/Color",
/// "Unlit/Transparent", "Transparent/Diffuse" (lit, blended), "Sprites/Default",
/// "Particles/Alpha Blended", "Particles/Additive". Other names can be added with <see cref="Define"/>.
/// </summary>
public sealed partial class Shader
{
    public string Name { get; }
    public bool Lit { get; }
    public BlendMode Blend { get; }
    public int RenderQueue { get; }

    static readonly Dictionary<string, Shader> sShaders = new();
    static Shader()
    {
        Define("Standard", true, BlendMode.Opaque);
        Define("Diffuse", true, BlendMode.Opaque);
        Define("Unlit/Texture", false, BlendMode.Opaque);
        Define("Unlit/Color", false, BlendMode.Opaque);
        Define("Unlit/Transparent", false, BlendMode.Alpha);
        Define("Transparent/Diffuse", true, BlendMode.Alpha);
        Define("Sprites/Default", false, BlendMode.Alpha);
        Define("Particles/Alpha Blended", false, BlendMode.Alpha);
        Define("Particles/Additive", false, BlendMode.Additive);
    }

    Shader(string name, bool lit, BlendMode blend)
    {
        Name = name; Lit = lit; Blend = blend;
        RenderQueue = blend == BlendMode.Opaque ? 2000 : 3000;
    }

    public static Shader Define(string name, bool lit, BlendMode blend)
    {
        var s = new Shader(name, lit, blend);
        lock (sShaders) sShaders[name] = s;
        return s;
    }

    /// <summary>The shader of that name; an unknown name is logged once and gives "Standard".</summary>
    public static Shader Find(string name)
    {
        lock (sShaders)
        {
            if (name != null && sShaders.TryGetValue(name, out var s)) return s;
            Log.WarningOnce("shader:" + name, "Shader not found: " + name);
            return sShaders["Standard"];
        }
    }

    public static bool Exists(string name) { lock (sShaders) return name != null && sShaders.ContainsKey(name); }
    public override string ToString() => Name;
}
