/*
 * Turns a texture's pixels into PNG or JPEG bytes in memory: both encoders let Pack choose three
 * or four channels, then write through StbImageWriteSharp with rows in stored order.
 */
using Engine.Assets;

namespace Engine.Rendering;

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

    /// <summary>
    /// Only RGBA32 keeps its alpha; its pixel array is passed on without a copy here, so callers
    /// must only read it.
    /// </summary>
    static (byte[] data, StbImageWriteSharp.ColorComponents comp) Pack(Texture2D tex)
    {
        if (tex.Format == TextureFormat.RGBA32) return (tex.Pixels, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha);
        var src = tex.Pixels;
        var rgb = new byte[tex.Width * tex.Height * 3];
        // Reads four bytes a pixel whatever the format and drops the fourth: a 2x1 texture takes
        // bytes 0-2 and 4-6 to fill 6. A shorter source array throws.
        for (int i = 0, j = 0; j < rgb.Length; i += 4, j += 3) { rgb[j] = src[i]; rgb[j + 1] = src[i + 1]; rgb[j + 2] = src[i + 2]; }
        return (rgb, StbImageWriteSharp.ColorComponents.RedGreenBlue);
    }
}
