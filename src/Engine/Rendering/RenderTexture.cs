using Engine.Assets;
using Engine.Host;

namespace Engine.Rendering;

/// <summary>Draws a render texture's picture and gives its pixels back (the backend's part).</summary>
public interface IRenderTextureReader
{
    /// <summary>RGBA, 4 bytes a pixel, row 0 at the top, <c>Width × Height</c> pixels.</summary>
    byte[] ReadRgba(RenderTexture texture);
}

public enum RenderTextureFormat { Default, ARGB32, R8 }

/// <summary>
/// A texture that is drawn into and read back. A camera whose <see cref="Camera.TargetTexture"/>
/// it is renders into it; materials sample it like any texture. Reading one back gives what its
/// camera drew last; a texture no camera drew into reads, with a backend (the desktop window),
/// the game's current picture at its size, and without one the pixels last written into it,
/// black until then.
/// </summary>
public class RenderTexture : Texture2D
{
    byte[] mPixels;

    public RenderTexture(int width, int height, string name = "")
        : this(width, height, 0, RenderTextureFormat.ARGB32, name) { }

    /// <param name="depthBits">0 for no depth buffer, else 16 or 24.</param>
    public RenderTexture(int width, int height, int depthBits, RenderTextureFormat format, string name = "")
        : base(Math.Max(1, width), Math.Max(1, height), Array.Empty<byte>(), name ?? "")
    {
        DepthBits = depthBits <= 0 ? 0 : depthBits <= 16 ? 16 : 24;
        ColorFormat = format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;
    }

    /// <summary>Bits of the depth buffer: 0 (none), 16 or 24.</summary>
    public int DepthBits { get; }
    /// <summary>32-bit colour, or one 8-bit channel (red).</summary>
    public RenderTextureFormat ColorFormat { get; }
    public int AntiAliasing = 1;
    /// <summary>Made at run time and never written to a file.</summary>
    public bool DontSave;
    /// <summary>Times a camera has drawn into it.</summary>
    public int RenderedCount { get; internal set; }
    /// <summary>True once released: the backend frees its target, and nothing draws into it again.</summary>
    public bool Released { get; private set; }

    /// <summary>Whether the device can keep this colour format (both formats are always available here).</summary>
    public static bool SupportsFormat(RenderTextureFormat format) => true;

    /// <summary>Frees the backend's target; a camera that still names it renders nowhere.</summary>
    public void Release()
    {
        if (Released) return;
        Released = true;
        Backend?.Release(this);
    }

    /// <summary>The backend that keeps camera targets; none in headless runs.</summary>
    public static IRenderTargetBackend Backend => EngineBackends.Current.RenderTargets;

    /// <summary>The render texture that pixel reads come from; none reads the screen.</summary>
    public static RenderTexture Active { get; set; }

    /// <summary>The backend's reader; none in headless runs.</summary>
    public static IRenderTextureReader Reader => EngineBackends.Current.TextureReader;

    /// <summary>Writes a picture into the texture (RGBA, top row first) for runs without a backend.</summary>
    public void Write(byte[] rgba)
    {
        if (rgba == null || rgba.Length != Width * Height * 4) throw new ArgumentException("picture of the wrong size");
        mPixels = (byte[])rgba.Clone();
    }

    public byte[] ReadBack()
    {
        if (RenderedCount > 0 && Backend != null && Backend.TryRead(this, out var drawn)) return drawn;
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

/// <summary>The backend's camera targets: GPU textures that cameras render into.</summary>
public interface IRenderTargetBackend
{
    /// <summary>RGBA, top row first, of what a camera last drew into the texture.</summary>
    bool TryRead(RenderTexture texture, out byte[] rgba);
    void Release(RenderTexture texture);
}
