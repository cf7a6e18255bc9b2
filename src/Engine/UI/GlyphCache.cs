namespace Engine;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Puts glyphs into the backend's glyph atlas ahead of their first use.</summary>
public interface IGlyphRasterizer
{
    void Rasterize(int codepoint, int pixelSize, FontStyle style);
}

public sealed partial class Font
{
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
