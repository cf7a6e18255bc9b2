using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Desktop;

/// <summary>
/// Whether a surface leaves nothing of what lies under it showing: its material's colour, every
/// texel of its texture and every vertex colour of its mesh fully opaque. Textures and meshes are
/// looked at once for each version of their data.
/// </summary>
static class Opacity
{
    sealed class Seen { public int Version; public bool Opaque; }

    static readonly ConditionalWeakTable<object, Seen> sSeen = new();

    public static bool Covers(Engine.Rendering.Material mat, Mesh mesh)
    {
        if (mat == null || mat.Color.A < 1f) return false;
        var tex = mat.MainTexture;
        if (tex is RenderTexture) return false;   // drawn on the GPU side: its alpha is not known here
        return (tex == null || Opaque(tex, tex.Version, tex.Pixels, tex.Width * tex.Height))
            && (mesh.Colors == null || Opaque(mesh, mesh.Version, mesh.Colors));
    }

    static bool Opaque(object key, int version, byte[] rgba, int pixels)
    {
        var seen = sSeen.GetOrCreateValue(key);
        if (seen.Version == version) return seen.Opaque;
        bool opaque = rgba != null && rgba.Length >= pixels * 4;
        for (int i = 3; opaque && i < pixels * 4; i += 4) opaque = rgba[i] == 255;
        seen.Version = version; seen.Opaque = opaque;
        return opaque;
    }

    static bool Opaque(object key, int version, Color[] colors)
    {
        var seen = sSeen.GetOrCreateValue(key);
        if (seen.Version == version) return seen.Opaque;
        bool opaque = true;
        foreach (var c in colors) if (c.A < 1f) { opaque = false; break; }
        seen.Version = version; seen.Opaque = opaque;
        return opaque;
    }
}
