using Engine.Assets;
using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>A render texture's place on the device: a framebuffer with its colour texture and depth buffer.</summary>
public sealed class GpuTarget
{
    public uint Framebuffer, Color, Depth;
    public int Width, Height, Context;
    public bool OneChannel;
    public Raylib_cs.Texture2D Texture => new() { Id = Color, Width = Width, Height = Height, Mipmaps = 1, Format = OneChannel ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8 };
}

/// <summary>
/// Camera targets on the device: made when a camera first draws into a render texture (again
/// after a new window), read back for the game, freed when the texture is released.
/// </summary>
public sealed class RenderTargets : IRenderTargetBackend
{
    public static readonly RenderTargets Instance = new();
    static readonly List<GpuTarget> sLive = new();

    /// <summary>The device target of a render texture, made on first use; none when it cannot be made.</summary>
    public static GpuTarget Get(RenderTexture rt)
    {
        if (rt == null || rt.Released) return null;
        var g = rt.BackendHandle as GpuTarget;
        if (g != null && g.Context == GpuContext.Generation) return g;
        g = Make(rt);
        rt.BackendHandle = g;
        return g;
    }

    static unsafe GpuTarget Make(RenderTexture rt)
    {
        bool one = rt.ColorFormat == RenderTextureFormat.R8;
        var g = new GpuTarget { Width = rt.Width, Height = rt.Height, OneChannel = one, Context = GpuContext.Generation };
        g.Framebuffer = Rlgl.LoadFramebuffer();
        if (g.Framebuffer == 0) { Log.WarningOnce("rt:" + rt.Name, "render texture " + rt.Name + ": no framebuffer"); return null; }
        Rlgl.EnableFramebuffer(g.Framebuffer);
        g.Color = Rlgl.LoadTexture(null, rt.Width, rt.Height, one ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(g.Framebuffer, g.Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (rt.DepthBits > 0)
        {
            g.Depth = Rlgl.LoadTextureDepth(rt.Width, rt.Height, true);
            Rlgl.FramebufferAttach(g.Framebuffer, g.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        bool complete = Rlgl.FramebufferComplete(g.Framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Log.WarningOnce("rt:" + rt.Name, "render texture " + rt.Name + ": the device refused its framebuffer");
            Free(g);
            return null;
        }
        var tex = g.Texture;
        Raylib.SetTextureFilter(tex, rt.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, rt.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        lock (sLive) sLive.Add(g);
        return g;
    }

    static void Free(GpuTarget g)
    {
        if (g.Context == GpuContext.Generation)
        {
            if (g.Framebuffer != 0) Rlgl.UnloadFramebuffer(g.Framebuffer);    // takes its depth buffer along
            if (g.Color != 0) Rlgl.UnloadTexture(g.Color);
        }
        g.Framebuffer = g.Color = g.Depth = 0;
        lock (sLive) sLive.Remove(g);
    }

    /// <summary>The colour texture for sampling; white while no camera has drawn into it.</summary>
    public static Raylib_cs.Texture2D ColorOf(RenderTexture rt)
    {
        var g = rt.BackendHandle as GpuTarget;
        return g != null && g.Context == GpuContext.Generation && g.Color != 0 ? g.Texture : GpuTextures.White;
    }

    public unsafe bool TryRead(RenderTexture rt, out byte[] rgba)
    {
        rgba = null;
        if (!DesktopHost.IsRunning) return false;
        var g = rt.BackendHandle as GpuTarget;
        if (g == null || g.Context != GpuContext.Generation || g.Color == 0) return false;
        var fmt = g.OneChannel ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8;
        byte* p = (byte*)Rlgl.ReadTexturePixels(g.Color, g.Width, g.Height, fmt);
        if (p == null) return false;
        try
        {
            int w = g.Width, h = g.Height;
            rgba = new byte[w * h * 4];
            // Device textures keep the bottom row first; pictures here start at the top.
            for (int y = 0; y < h; y++)
            {
                int from = (h - 1 - y) * w, to = y * w;
                for (int x = 0; x < w; x++)
                {
                    int o = (to + x) * 4;
                    if (g.OneChannel) { byte v = p[from + x]; rgba[o] = v; rgba[o + 1] = v; rgba[o + 2] = v; rgba[o + 3] = 255; }
                    else { int i = (from + x) * 4; rgba[o] = p[i]; rgba[o + 1] = p[i + 1]; rgba[o + 2] = p[i + 2]; rgba[o + 3] = p[i + 3]; }
                }
            }
            return true;
        }
        finally { Raylib.MemFree(p); }
    }

    public void Release(RenderTexture rt)
    {
        if (rt.BackendHandle is GpuTarget g) { Free(g); rt.BackendHandle = null; }
    }

    /// <summary>Forgets every target (the window's context is going).</summary>
    internal static void Forget()
    {
        lock (sLive) { foreach (var g in sLive) { g.Framebuffer = g.Color = g.Depth = 0; } sLive.Clear(); }
    }
}
