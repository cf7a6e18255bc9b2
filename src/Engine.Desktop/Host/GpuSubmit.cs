using System.Runtime.InteropServices;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Hands what has been drawn so far to the graphics driver without waiting for it, when the
/// driver has finished the part handed over before.
/// </summary>
/// <remarks>
/// Under a software rasteriser (Mesa's, on machines without a GPU) nothing is rasterised until the
/// driver is flushed, and the buffer swap at the end of the frame waits for all of it: building the
/// frame's draw calls and rasterising them would run one after the other. Flushed at a few points,
/// the rasteriser's threads start on the backdrop and the fruit while this thread is still building
/// the texts and the interface. Each part handed over is rasterised on its own, though, all its
/// threads meeting at its end: a part holding only a few fruit keeps most of them idle. So while
/// the part before is still being drawn, what is queued waits and goes with the next one, and the
/// rasteriser is never left without work nor handed a part it cannot start yet. On a GPU a flush
/// and the fence check cost next to nothing.
/// </remarks>
public static class GpuSubmit
{
    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    static extern void GlFlush();
    [DllImport("libGL.so.1", EntryPoint = "glFenceSync")]
    static extern IntPtr GlFenceSync(uint condition, uint flags);
    [DllImport("libGL.so.1", EntryPoint = "glClientWaitSync")]
    static extern uint GlClientWaitSync(IntPtr sync, uint flags, ulong timeout);
    [DllImport("libGL.so.1", EntryPoint = "glDeleteSync")]
    static extern void GlDeleteSync(IntPtr sync);

    const uint SyncGpuCommandsComplete = 0x9117, TimeoutExpired = 0x911B;

    static bool sMissing, sNoFences;
    // The fence after the part last handed over; none when the driver has caught up.
    static IntPtr sPending;

    /// <summary>Parts handed to the driver since the process started (the bench reports them a frame).</summary>
    public static long Handed { get; private set; }

    /// <summary>
    /// The batch raylib is filling is drawn; the driver is then told to start on everything queued,
    /// unless it is still rasterising the part handed over before (then that waits for the next point).
    /// </summary>
    public static void Now()
    {
        Rlgl.DrawRenderBatchActive();
        if (sMissing) return;
        try
        {
            if (Busy()) return;
            GlFlush();
            Handed++;
            if (!sNoFences) Fence();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            sMissing = true;
            Log.Warning("graphics flush is not available (frames are handed over at the swap only): " + e.Message);
        }
    }

    /// <summary>Forgets the fence of the last part: the swap waits for the whole frame, and a closed window's context takes its fences with it.</summary>
    public static void FrameShown()
    {
        if (sPending == IntPtr.Zero) return;
        try { GlDeleteSync(sPending); } catch (EntryPointNotFoundException) { }
        sPending = IntPtr.Zero;
    }

    static bool Busy()
    {
        if (sPending == IntPtr.Zero) return false;
        if (GlClientWaitSync(sPending, 0, 0) == TimeoutExpired) return true;
        GlDeleteSync(sPending);
        sPending = IntPtr.Zero;
        return false;
    }

    static void Fence()
    {
        try { sPending = GlFenceSync(SyncGpuCommandsComplete, 0); }
        catch (EntryPointNotFoundException) { sNoFences = true; sPending = IntPtr.Zero; }
    }
}
