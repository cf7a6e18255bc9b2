using System.IO.Compression;
using System.Text.Json;
using Engine.Audio;

namespace Engine.Assets;

/// <summary>
/// Objects closed with their bundle: their backend uploads are handed to the backend, which frees
/// them on the main thread. A sweep request asks the backend to free uploads of textures that
/// nothing references any more.
/// </summary>
public static class AssetRelease
{
    static readonly System.Collections.Concurrent.ConcurrentQueue<(object asset, object handle)> sReleased = new();
    static int sSweepRequested;

    public static void Release(Texture2D t)
    {
        if (t == null) return;
        var h = t.BackendHandle;
        t.BackendHandle = null;
        sReleased.Enqueue((t, h));
    }

    public static void Release(AudioClip c)
    {
        if (c == null) return;
        var h = c.BackendHandle;
        c.BackendHandle = null;
        sReleased.Enqueue((c, h));
    }

    /// <summary>Takes one released asset with the backend handle it had (the backend calls this each frame).</summary>
    public static bool TryTake(out object asset, out object handle)
    {
        bool got = sReleased.TryDequeue(out var e);
        asset = e.asset; handle = e.handle;
        return got;
    }

    /// <summary>True once after <see cref="UnloadUnusedAssets"/> ran (the backend sweeps then).</summary>
    public static bool TakeSweepRequest() => Interlocked.Exchange(ref sSweepRequested, 0) == 1;

    /// <summary>
    /// Releases assets that nothing references: a collection runs in the background, then the
    /// backend frees the uploads whose textures are gone.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        Task.Run(() =>
        {
            try { GC.Collect(); GC.WaitForPendingFinalizers(); }
            finally { Interlocked.Exchange(ref sSweepRequested, 1); op.Finish(); }
        });
        return op;
    }
}
