using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Hands what has been drawn so far to the graphics driver without waiting for it.
/// </summary>
/// <remarks>
/// Under a software rasteriser (Mesa's, on machines without a GPU) nothing is rasterised until the
/// driver is flushed, and the buffer swap at the end of the frame waits for all of it: building the
/// frame's draw calls and rasterising them would run one after the other. Flushed at a few points,
/// the rasteriser's threads start on the backdrop and the fruit while this thread is still building
/// the texts and the interface. On a GPU a flush costs next to nothing.
/// </remarks>
public static class GpuSubmit
{
    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    static extern void GlFlush();

    static bool sMissing;

    /// <summary>The batch raylib is filling is drawn, then the driver is told to start on everything queued.</summary>
    public static void Now()
    {
        Rlgl.DrawRenderBatchActive();
        if (sMissing) return;
        try { GlFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            sMissing = true;
            Log.Warning("graphics flush is not available (frames are handed over at the swap only): " + e.Message);
        }
    }
}
