using System.Runtime.InteropServices;

namespace Desktop.Tests.Journey;

/// <summary>
/// Real pointer and key events through the X server's test extension: they reach the window the
/// way a person's mouse and keyboard do. Positions are in the root window's pixels.
/// </summary>
public sealed class XInput : IDisposable
{
    const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";
    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] static extern int XFlush(IntPtr d);
    [DllImport(X11)] static extern byte XKeysymToKeycode(IntPtr d, UIntPtr keysym);
    [DllImport(Xtst)] static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, UIntPtr delay);
    [DllImport(Xtst)] static extern int XTestFakeButtonEvent(IntPtr d, uint button, int press, UIntPtr delay);
    [DllImport(Xtst)] static extern int XTestFakeKeyEvent(IntPtr d, uint keycode, int press, UIntPtr delay);

    public const ulong Tab = 0xff09, Return = 0xff0d, BackSpace = 0xff08, ControlL = 0xffe3;
    readonly IntPtr mDisplay;

    public XInput()
    {
        mDisplay = XOpenDisplay(IntPtr.Zero);
        if (mDisplay == IntPtr.Zero) throw new InvalidOperationException("no X display");
    }

    public void Move(int x, int y) { XTestFakeMotionEvent(mDisplay, -1, x, y, UIntPtr.Zero); XFlush(mDisplay); }
    public void Button(bool down) { XTestFakeButtonEvent(mDisplay, 1, down ? 1 : 0, UIntPtr.Zero); XFlush(mDisplay); }

    /// <summary>Turns the wheel by whole notches: positive toward the player (X button 5), negative away (button 4).</summary>
    public void Wheel(int notches)
    {
        uint button = notches > 0 ? 5u : 4u;
        for (int i = 0; i < Math.Abs(notches); i++)
        {
            XTestFakeButtonEvent(mDisplay, button, 1, UIntPtr.Zero);
            XTestFakeButtonEvent(mDisplay, button, 0, UIntPtr.Zero);
        }
        XFlush(mDisplay);
    }

    public void Key(ulong keysym, bool down)
    {
        byte code = XKeysymToKeycode(mDisplay, (UIntPtr)keysym);
        if (code == 0) throw new InvalidOperationException("no key for keysym " + keysym.ToString("x"));
        XTestFakeKeyEvent(mDisplay, code, down ? 1 : 0, UIntPtr.Zero);
        XFlush(mDisplay);
    }

    /// <summary>The keysym of a printable ASCII character (the same code for these).</summary>
    public static ulong KeysymOf(char c) => c;

    public void Dispose() => XCloseDisplay(mDisplay);
}
