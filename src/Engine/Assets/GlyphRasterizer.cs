namespace Engine.Assets;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Puts glyphs into the backend's glyph atlas ahead of their first use.</summary>
public interface IGlyphRasterizer
{
    void Rasterize(int codepoint, int pixelSize, FontStyle style);
}
