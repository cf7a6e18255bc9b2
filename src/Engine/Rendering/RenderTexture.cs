namespace Engine;

/// <summary>Draws a render texture's picture and gives its pixels back (the backend's part).</summary>
public interface IRenderTextureReader
{
    /// <summary>RGBA, 4 bytes a pixel, row 0 at the top, <c>Width × Height</c> pixels.</summary>
    byte[] ReadRgba(RenderTexture texture);
}

/// <summary>
/// A texture that is drawn into and read back. With a backend (the desktop window) reading one
/// draws the game's current picture at the texture's size; without one it reads back the pixels
/// last written into it, black until then.
/// </summary>
public class RenderTexture
{
    byte[] mPixels;

    public string Name;
    public int Width { get; }
    public int Height { get; }

    public RenderTexture(int width, int height, string name = "")
    {
        Width = Math.Max(1, width); Height = Math.Max(1, height); Name = name ?? "";
    }

    /// <summary>The render texture that pixel reads come from; none reads the screen.</summary>
    public static RenderTexture Active { get; set; }

    /// <summary>The backend's reader; none in headless runs.</summary>
    public static IRenderTextureReader Reader { get; set; }

    /// <summary>Writes a picture into the texture (RGBA, top row first) for runs without a backend.</summary>
    public void Write(byte[] rgba)
    {
        if (rgba == null || rgba.Length != Width * Height * 4) throw new ArgumentException("picture of the wrong size");
        mPixels = (byte[])rgba.Clone();
    }

    public byte[] ReadBack()
    {
        var r = Reader;
        if (r != null) return r.ReadRgba(this);
        return mPixels != null ? (byte[])mPixels.Clone() : Black(Width, Height);
    }

    static byte[] Black(int w, int h)
    {
        var p = new byte[w * h * 4];
        for (int i = 3; i < p.Length; i += 4) p[i] = 255;
        return p;
    }

    public override string ToString() => Name;
}

/// <summary>Encodes textures as image files.</summary>
public static class ImageConversion
{
    public static byte[] EncodeToPNG(Texture2D tex)
    {
        using var ms = new MemoryStream();
        var (data, comp) = Pack(tex);
        new StbImageWriteSharp.ImageWriter().WritePng(data, tex.Width, tex.Height, comp, ms);
        return ms.ToArray();
    }

    /// <summary>JPEG with a quality from 1 to 100 (out-of-range values are clamped).</summary>
    public static byte[] EncodeToJPG(Texture2D tex, int quality = 75)
    {
        using var ms = new MemoryStream();
        var (data, comp) = Pack(tex);
        new StbImageWriteSharp.ImageWriter().WriteJpg(data, tex.Width, tex.Height, comp, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    static (byte[] data, StbImageWriteSharp.ColorComponents comp) Pack(Texture2D tex)
    {
        if (tex.Format == TextureFormat.RGBA32) return (tex.Pixels, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha);
        var src = tex.Pixels;
        var rgb = new byte[tex.Width * tex.Height * 3];
        for (int i = 0, j = 0; j < rgb.Length; i += 4, j += 3) { rgb[j] = src[i]; rgb[j + 1] = src[i + 1]; rgb[j + 2] = src[i + 2]; }
        return (rgb, StbImageWriteSharp.ColorComponents.RedGreenBlue);
    }
}
