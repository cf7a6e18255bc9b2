using System.IO.Compression;
using System.Text.Json;
using Engine.Audio;
using Engine.SceneGraph;
using Engine.UI;

namespace Engine.Assets;

/// <summary>
/// The kinds of asset a bundle can hold, each with its decoder. The engine knows textures,
/// sprites, text and byte assets, sounds, fonts, materials, templates and navigation data; later
/// systems register their description kinds.
/// </summary>
public static class AssetKinds
{
    static readonly Dictionary<string, Func<AssetSource, object>> sKinds = new(StringComparer.Ordinal);

    static AssetKinds()
    {
        Register("texture", s => Texture2D.Decode(s.Name, s.Bytes));
        Register("sprite", s => Sprite.Create(Texture2D.Decode(s.Name, s.Bytes), name: s.Name));
        Register("text", s => new TextAsset(s.Name, s.Bytes));
        Register("bytes", s => new TextAsset(s.Name, s.Bytes));
        Register("audio", s => AudioClip.FromWav(s.Name, s.Bytes));
        Register("font", s => new Font(s.Name, s.Bytes.Length == 0 ? null : s.Bytes));
        Register("navmesh", s => new NavMeshData(s.Name, s.Bytes));
        Register("material", MaterialReader.Read);
        Register("template", TemplateReader.Read);
    }

    public static void Register(string kind, Func<AssetSource, object> decode)
    {
        lock (sKinds) sKinds[kind] = decode;
    }

    public static bool IsKnown(string kind) { lock (sKinds) return kind != null && sKinds.ContainsKey(kind); }

    /// <summary>Decodes an asset by its kind; an unknown kind is an error.</summary>
    public static object Decode(AssetSource src)
    {
        Func<AssetSource, object> decode;
        lock (sKinds) if (!sKinds.TryGetValue(src.Kind, out decode)) throw new InvalidDataException("unknown asset kind " + src.Kind);
        return decode(src);
    }
}
