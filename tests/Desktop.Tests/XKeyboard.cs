using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>
/// Real key and pointer events sent to the X server (XTEST), so the window receives them as it
/// would from a keyboard: they travel the whole way through the backend's input.
/// </summary>
public sealed class XKeyboard : IDisposable
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] static extern byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);
    [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, UIntPtr delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, UIntPtr delay);

    readonly IntPtr mDisplay;

    public XKeyboard()
    {
        mDisplay = XOpenDisplay(IntPtr.Zero);
        if (mDisplay == IntPtr.Zero) throw new InvalidOperationException("no X display (run under xvfb-run)");
    }

    /// <summary>Puts the pointer at a screen point (the window under it takes the keys).</summary>
    public void MovePointer(int x, int y) { XTestFakeMotionEvent(mDisplay, -1, x, y, UIntPtr.Zero); XFlush(mDisplay); }

    /// <summary>Presses or releases a letter key ('a' to 'z').</summary>
    public void Key(char letter, bool down)
    {
        uint code = XKeysymToKeycode(mDisplay, (UIntPtr)char.ToLowerInvariant(letter));
        XTestFakeKeyEvent(mDisplay, code, down, UIntPtr.Zero);
        XFlush(mDisplay);
    }

    public void Dispose() => XCloseDisplay(mDisplay);
}
