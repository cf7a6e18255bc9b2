using System.IO.Compression;
using System.Text.Json;
using Engine.Timing;

namespace Engine.Assets;

/// <summary>
/// Work that runs in the background and is polled on the main thread: <see cref="IsDone"/> turns
/// true once, after the result is in place. A routine can yield it.
/// </summary>
public class AsyncOperation : IYield
{
    volatile bool mDone;
    public bool IsDone => mDone;
    public bool KeepWaiting => !mDone;
    internal void Finish() => mDone = true;

    /// <summary>An operation that is already done.</summary>
    public static AsyncOperation Completed() { var op = new AsyncOperation(); op.Finish(); return op; }
}

/// <summary>Opening a bundle file: the bundle, or none with the reason.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public string Path { get; internal set; }
    public AssetBundle AssetBundle { get; internal set; }
    /// <summary>Why the file could not be read (missing, not a zip, bad manifest); empty on success.</summary>
    public string Error { get; internal set; } = "";
}

/// <summary>Loading one asset: the decoded object, or none when the bundle has no such asset.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public string AssetName { get; internal set; }
    public object Asset { get; internal set; }
}
