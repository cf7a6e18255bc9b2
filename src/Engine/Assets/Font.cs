using System.IO.Compression;
using System.Text.Json;
using Engine.Host;

namespace Engine.Assets;

/// <summary>A font asset: the bytes of a font file, or none for the application's UI font.</summary>
public sealed class Font
{
    public string Name { get; }
    public byte[] Data { get; }
    public bool IsUiFont => Data == null;
    public Font(string name, byte[] data) { Name = name ?? ""; Data = data; }
    public override string ToString() => Name;

    /// <summary>The backend's rasteriser (<see cref="EngineBackends.Rasterizer"/>, while a window is open); none headless, where requests do nothing.</summary>
    public static IGlyphRasterizer Rasterizer => EngineBackends.Current.Rasterizer;

    /// <summary>Renders the given characters into the font's texture at a size and style.</summary>
    public void RequestCharactersInTexture(string characters, int size, FontStyle style = FontStyle.Normal)
    {
        var r = Rasterizer;
        if (r == null || string.IsNullOrEmpty(characters) || size <= 0) return;
        for (int i = 0; i < characters.Length; i++)
        {
            int cp = char.IsSurrogatePair(characters, i) ? char.ConvertToUtf32(characters[i], characters[++i]) : characters[i];
            r.Rasterize(cp, size, style);
        }
    }
}
