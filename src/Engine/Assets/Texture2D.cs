using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Assets;

public enum FilterMode { Point, Bilinear }
public enum WrapMode { Clamp, Repeat }
/// <summary>How a texture's pixels are kept when encoded; in memory they are always RGBA.</summary>
public enum TextureFormat { RGBA32, RGB24 }

/// <summary>
/// A texture in memory: RGBA bytes, rows from the top. The backend uploads it on first draw and
/// again whenever <see cref="Version"/> changes.
/// </summary>
public class Texture2D
{
    public string Name;
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>RGBA, 4 bytes a pixel, row 0 at the top.</summary>
    public byte[] Pixels { get; private set; }
    public FilterMode Filter = FilterMode.Bilinear;
    public WrapMode Wrap = WrapMode.Clamp;
    public bool GenerateMipmaps;
    public TextureFormat Format = TextureFormat.RGBA32;
    public int Version { get; private set; } = 1;
    /// <summary>Backend data (the uploaded texture); owned by the backend.</summary>
    public object BackendHandle;

    public Texture2D(int width, int height, string name = "")
    {
        Width = Math.Max(1, width); Height = Math.Max(1, height); Name = name;
        Pixels = new byte[Width * Height * 4];
    }

    public Texture2D(int width, int height, byte[] rgba, string name = "")
    {
        Width = width; Height = height; Name = name;
        Pixels = rgba ?? new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R); Pixels[i + 1] = ToByte(c.G); Pixels[i + 2] = ToByte(c.B); Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Replaces the pixel data (same size or a new size) and marks it for upload.</summary>
    public void SetPixels(byte[] rgba, int width = -1, int height = -1)
    {
        if (width > 0) Width = width;
        if (height > 0) Height = height;
        Pixels = rgba;
        Apply();
    }

    /// <summary>
    /// Copies a rectangle of the active render texture (bottom-left origin, as screen pixels are
    /// counted) into this texture with its lower left corner at (destX, destY); call <see cref="Apply"/> after.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var rt = RenderTexture.Active ?? throw new InvalidOperationException("no active render texture to read");
        var src = rt.ReadBack();
        int sx = (int)source.X, sy = (int)source.Y, w = (int)source.Width, h = (int)source.Height;
        // Columns that lie inside both pictures, copied a row at a time.
        int skip = Math.Max(0, Math.Max(-sx, -destX));
        int cols = Math.Min(w, Math.Min(rt.Width - sx, Width - destX)) - skip;
        if (cols <= 0) return;
        for (int row = 0; row < h; row++)
        {
            int fromY = sy + row, toY = destY + row;                 // counted from the bottom
            if (fromY < 0 || fromY >= rt.Height || toY < 0 || toY >= Height) continue;
            int fromRow = rt.Height - 1 - fromY, toRow = Height - 1 - toY;
            Buffer.BlockCopy(src, (fromRow * rt.Width + sx + skip) * 4, Pixels, (toRow * Width + destX + skip) * 4, cols * 4);
        }
    }

    /// <summary>Marks the pixel data changed so the backend uploads it again.</summary>
    public void Apply() => Version++;

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Texture2D Decode(string name, byte[] bytes)
    {
        try
        {
            var img = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(img.Width, img.Height, img.Data, name);
        }
        catch (Exception e)
        {
            Log.Warning("Texture " + name + " could not be decoded: " + e.Message);
            return null;
        }
    }

    public override string ToString() => Name;
}
