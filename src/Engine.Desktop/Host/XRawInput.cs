using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Presses, releases and keys of the window as the X server's input extension (XInput 2.1 or
/// later) reports them, read on a display connection of its own beside the window's. The window
/// library keeps the mouse buttons as one state per frame, so a click that comes and goes between
/// two frames leaves no trace there; its key list drops presses that carry the time of the one
/// before. The extension's raw events lose nothing: each one is here, in order. They come for the
/// whole screen, so a press counts only over the window, a key only while the window has the
/// keyboard, and a release only for what was pressed there.
/// </summary>
internal sealed unsafe class XRawInput : IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] static extern int XFlush(IntPtr d);
    [DllImport(X11)] static extern int XPending(IntPtr d);
    [DllImport(X11)] static extern int XNextEvent(IntPtr d, byte* ev);
    [DllImport(X11)] static extern int XGetEventData(IntPtr d, byte* cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr d, byte* cookie);
    [DllImport(X11)] static extern nuint XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr d, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern nuint XInternAtom(IntPtr d, string name, int onlyIfExists);
    [DllImport(X11)] static extern int XQueryTree(IntPtr d, nuint w, out nuint root, out nuint parent, out nuint* children, out uint count);
    [DllImport(X11)] static extern int XFree(void* data);
    [DllImport(X11)] static extern int XGetWindowProperty(IntPtr d, nuint w, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
    [DllImport(X11)] static extern int XGetWindowAttributes(IntPtr d, nuint w, byte* attributes);
    [DllImport(X11)] static extern int XQueryPointer(IntPtr d, nuint w, out nuint root, out nuint child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(X11)] static extern int XGetInputFocus(IntPtr d, out nuint focus, out int revertTo);
    [DllImport(X11)] static extern nuint XkbKeycodeToKeysym(IntPtr d, byte keycode, int group, int level);
    [DllImport(X11)] static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr d, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr d, nuint w, XIEventMask* masks, int count);

    // Xlib's own answer to a protocol error ends the process. A window can vanish between two of
    // our requests (another program's, or ours at closing): while ours run, errors are ignored.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int IgnoreError(IntPtr display, IntPtr error) => 0;

    static IntPtr Guard() => XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&IgnoreError);
    static void Unguard(IntPtr previous) => XSetErrorHandler(previous);

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int DeviceId; public int MaskLength; public byte* Mask; }

    const int GenericEvent = 35, XIAllMasterDevices = 1;
    const int XI_RawKeyPress = 13, XI_RawKeyRelease = 14, XI_RawButtonPress = 15, XI_RawButtonRelease = 16;
    const int XIKeyRepeat = 1 << 16;
    const int IsViewable = 2;
    const nuint PointerRoot = 1;
    // Offsets in the event cookie (XGenericEventCookie) and in a raw event (XIRawEvent) on 64-bit Linux.
    const int CookieExtension = 32, CookieType = 36, CookieData = 48, RawDetail = 56, RawFlags = 60;
    // map_state in XWindowAttributes on 64-bit Linux.
    const int AttributesMapState = 92;

    /// <summary>One raw event: a key (X key code) or a button (X button number) going down or up.</summary>
    public struct Raw
    {
        public bool IsKey, Down;
        public int Detail;
    }

    readonly IntPtr mDisplay;
    readonly nuint mRoot, mWindow;
    readonly int mOpcode;
    nuint mTop;      // the child of the root that holds the window (itself, or a manager's frame)
    readonly byte[] mEvent = new byte[256];

    XRawInput(IntPtr display, nuint root, nuint window, int opcode)
    {
        mDisplay = display; mRoot = root; mWindow = window; mOpcode = opcode;
        var previous = Guard();
        try { mTop = TopOf(window); }
        finally { Unguard(previous); }
    }

    /// <summary>
    /// Opens the reader for this process's window, or gives none with the reason: no X display,
    /// no X libraries, no input extension of version 2.1 or later, or no window of this process on
    /// the display (the window library may be on another display system).
    /// </summary>
    public static XRawInput TryOpen(out string why) => TryOpen(out why, out _);

    /// <summary>
    /// Whether the X display the window would open on answers. The window library goes on into
    /// its drawing set-up when the display does not open, and that ends the process, so it is
    /// asked first. True away from Linux, where it has nothing to ask.
    /// </summary>
    public static bool DisplayAnswers(out string why)
    {
        why = null;
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { why = "DISPLAY is not set"; return false; }
        if (!NativeLibrary.TryLoad(X11, out _)) return true; // the window library says more than we could
        IntPtr d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) { why = "the X display " + Environment.GetEnvironmentVariable("DISPLAY") + " did not open"; return false; }
        XCloseDisplay(d);
        return true;
    }

    /// <summary>Opens the reader, as <see cref="TryOpen(out string)"/>.</summary>
    /// <param name="later">true when the window may just not be shown yet (a window manager maps it in its own time).</param>
    public static XRawInput TryOpen(out string why, out bool later)
    {
        why = null;
        later = false;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { why = "no X display"; return null; }
        if (!NativeLibrary.TryLoad(X11, out _) || !NativeLibrary.TryLoad(Xi, out _)) { why = "libX11 or libXi missing"; return null; }
        IntPtr d = IntPtr.Zero;
        try
        {
            d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) { why = "the X display did not open"; return null; }
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0) { why = "no X input extension"; XCloseDisplay(d); return null; }
            // 2.1 is the first version whose raw events come while a button is held (a grab).
            int major = 2, minor = 2;
            if (XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                why = "X input extension " + major + "." + minor + " (2.1 needed)";
                XCloseDisplay(d);
                return null;
            }
            nuint root = XDefaultRootWindow(d);
            var previous = Guard();
            nuint window;
            try { window = FindWindowOfProcess(d, root); }
            finally { Unguard(previous); }
            if (window == 0) { why = "no window of this process on the X display"; later = true; XCloseDisplay(d); return null; }
            byte* mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            foreach (int t in new[] { XI_RawKeyPress, XI_RawKeyRelease, XI_RawButtonPress, XI_RawButtonRelease }) mask[t >> 3] |= (byte)(1 << (t & 7));
            var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(d, root, &m, 1);
            XFlush(d);
            return new XRawInput(d, root, window, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (d != IntPtr.Zero) XCloseDisplay(d);
            why = e.Message;
            return null;
        }
    }

    // The viewable window whose _NET_WM_PID is this process, searched three levels deep (a
    // window manager puts the window in a frame).
    static nuint FindWindowOfProcess(IntPtr d, nuint root)
    {
        nuint pidAtom = XInternAtom(d, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;
        long pid = Environment.ProcessId;
        var level = new List<nuint> { root };
        byte* attributes = stackalloc byte[256];
        for (int depth = 0; depth < 3 && level.Count > 0; depth++)
        {
            var next = new List<nuint>();
            foreach (var w in level)
            {
                if (XQueryTree(d, w, out _, out _, out nuint* children, out uint count) == 0) continue;
                for (uint i = 0; i < count; i++) next.Add(children[i]);
                if (children != null) XFree(children);
            }
            foreach (var w in next)
            {
                if (XGetWindowProperty(d, w, pidAtom, 0, 1, 0, 0, out _, out int format, out nuint items, out _, out byte* data) != 0) continue;
                long value = format == 32 && items >= 1 ? *(long*)data : -1;
                if (data != null) XFree(data);
                if (value != pid) continue;
                if (XGetWindowAttributes(d, w, attributes) != 0 && *(int*)(attributes + AttributesMapState) == IsViewable) return w;
            }
            level = next;
        }
        return 0;
    }

    nuint TopOf(nuint w)
    {
        for (int guard = 0; guard < 16; guard++)
        {
            if (XQueryTree(mDisplay, w, out _, out nuint parent, out nuint* children, out _) == 0) return w;
            if (children != null) XFree(children);
            if (parent == mRoot || parent == 0) return w;
            w = parent;
        }
        return w;
    }

    /// <summary>Moves every raw event that has come since the last call into <paramref name="into"/>, in order.</summary>
    public void Drain(List<Raw> into)
    {
        fixed (byte* ev = mEvent)
        {
            while (XPending(mDisplay) > 0)
            {
                XNextEvent(mDisplay, ev);
                if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != mOpcode) continue;
                if (XGetEventData(mDisplay, ev) == 0) continue;
                int type = *(int*)(ev + CookieType);
                byte* data = *(byte**)(ev + CookieData);
                int detail = *(int*)(data + RawDetail), flags = *(int*)(data + RawFlags);
                XFreeEventData(mDisplay, ev);
                switch (type)
                {
                    case XI_RawKeyPress when (flags & XIKeyRepeat) == 0: into.Add(new Raw { IsKey = true, Down = true, Detail = detail }); break;
                    case XI_RawKeyRelease: into.Add(new Raw { IsKey = true, Down = false, Detail = detail }); break;
                    case XI_RawButtonPress: into.Add(new Raw { Down = true, Detail = detail }); break;
                    case XI_RawButtonRelease: into.Add(new Raw { Down = false, Detail = detail }); break;
                }
            }
        }
    }

    /// <summary>
    /// Where the pointer is in the window's pixels (top-left origin), and whether it is over the
    /// window itself rather than over another window or off it.
    /// </summary>
    public bool Pointer(int width, int height, out int x, out int y)
    {
        var previous = Guard();
        try { return PointerOver(width, height, out x, out y); }
        finally { Unguard(previous); }
    }

    bool PointerOver(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (XQueryPointer(mDisplay, mWindow, out _, out _, out _, out _, out x, out y, out _) == 0) return false;
        if (x < 0 || y < 0 || x >= width || y >= height) return false;
        if (XQueryPointer(mDisplay, mRoot, out _, out nuint top, out _, out _, out _, out _, out _) == 0) return false;
        if (top != mTop) mTop = TopOf(mWindow);   // reparented since
        return top == mTop;
    }

    /// <summary>Whether keys go to the window now: it has the focus, or the focus follows the pointer and the pointer is over it.</summary>
    public bool HasKeyboard(bool pointerOver)
    {
        var previous = Guard();
        nuint focus;
        try { XGetInputFocus(mDisplay, out focus, out _); }
        finally { Unguard(previous); }
        if (focus == mWindow) return true;
        return (focus == PointerRoot || focus == mRoot || focus == mTop) && pointerOver;
    }

    /// <summary>The key symbol of a key code, without modifiers (first group, first level).</summary>
    public ulong KeysymOf(int keycode) => keycode is > 0 and < 256 ? XkbKeycodeToKeysym(mDisplay, (byte)keycode, 0, 0) : 0;

    public void Dispose() => XCloseDisplay(mDisplay);
}
