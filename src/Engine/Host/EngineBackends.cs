using Engine.Assets;
using Engine.Devices;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Host;

/// <summary>
/// The platform's parts the engine draws, reads and types through. A host puts one set in place
/// with <see cref="Use"/> when it starts (the desktop host once its window is open, Headless at
/// each reset) and none when it stops; a part left out is the headless one: no input, an
/// in-memory clipboard, fixed glyph metrics, cameras that only send their render notices, render
/// textures that keep their pixels on the CPU.
/// </summary>
public sealed record EngineBackends
{
    /// <summary>Draws cameras on demand into their target textures.</summary>
    public ICameraBackend Cameras { get; init; }
    /// <summary>Keeps camera targets.</summary>
    public IRenderTargetBackend RenderTargets { get; init; }
    /// <summary>Reads render textures back.</summary>
    public IRenderTextureReader TextureReader { get; init; }
    /// <summary>The pointer, keys and typed text of each frame.</summary>
    public IInputSource Input { get; init; }
    /// <summary>Glyph metrics texts are laid out with.</summary>
    public IGlyphSource Glyphs { get; init; }
    /// <summary>Puts glyphs into the backend's atlas ahead of their first use.</summary>
    public IGlyphRasterizer Rasterizer { get; init; }
    /// <summary>The system clipboard.</summary>
    public IClipboard Clipboard { get; init; }

    /// <summary>The set in use.</summary>
    public static EngineBackends Current { get; private set; } = new();

    /// <summary>Puts a set in place (none: the headless parts); texts lay themselves out again.</summary>
    public static void Use(EngineBackends set)
    {
        Current = set ?? new EngineBackends();
        Engine.Devices.Clipboard.UseBackend(Current.Clipboard);
        TextGenerator.GlyphsChanged();
    }
}
