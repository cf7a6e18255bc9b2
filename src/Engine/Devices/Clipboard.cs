using Engine.Host;
using Engine.Logging;

namespace Engine.Devices;

/// <summary>Where the clipboard's text lives: the window system's clipboard, or memory when headless.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>The system clipboard as the UI sees it (paste into and copy from input fields).</summary>
public static class Clipboard
{
    sealed class MemoryClipboard : IClipboard
    {
        string mText = "";
        public string GetText() => mText;
        public void SetText(string text) => mText = text ?? "";
    }

    static IClipboard sBackend = new MemoryClipboard();

    /// <summary>The backend in use (<see cref="EngineBackends.Clipboard"/>); without one, an in-memory clipboard.</summary>
    public static IClipboard Backend => sBackend;

    internal static void UseBackend(IClipboard backend) => sBackend = backend ?? new MemoryClipboard();

    public static string Text
    {
        get { try { return sBackend.GetText() ?? ""; } catch (Exception e) { Log.Warning("clipboard: " + e.Message); return ""; } }
        set { try { sBackend.SetText(value ?? ""); } catch (Exception e) { Log.Warning("clipboard: " + e.Message); } }
    }
}
