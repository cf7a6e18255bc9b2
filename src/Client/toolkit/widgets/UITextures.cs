using Engine.Assets;

/// <summary>Textures the widgets fall back to.</summary>
public static class UITextures
{
    static Texture2D sWhite;
    /// <summary>A 1×1 opaque white texture (an alpha texture that keeps everything).</summary>
    public static Texture2D White => sWhite ??= new Texture2D(1, 1, new byte[] { 255, 255, 255, 255 }, "white");
}
