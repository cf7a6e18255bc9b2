namespace Engine.Net;

/// <summary>
/// Receives a response body chunk by chunk on the main thread. Each chunk is copied into the
/// buffer the caller gave (several calls when a chunk is larger than it) and handed to
/// <see cref="ReceiveData"/>, which may refuse it to end the transfer. The announced length
/// comes first when the server sends one; <see cref="CompleteContent"/> follows the last chunk
/// of a transfer that ended without error.
/// </summary>
public abstract class DownloadHandlerScript : IDisposable
{
    readonly byte[] mBuffer;

    /// <param name="preallocatedBuffer">The caller's buffer that every chunk passes through; none lets each chunk come in a buffer of its own.</param>
    protected DownloadHandlerScript(byte[] preallocatedBuffer) { mBuffer = preallocatedBuffer; }

    internal byte[] Buffer => mBuffer;

    /// <summary>The first <paramref name="dataLength"/> bytes of <paramref name="data"/> are the next part of the body; false ends the transfer.</summary>
    protected internal virtual bool ReceiveData(byte[] data, int dataLength) => true;

    protected internal virtual void ReceiveContentLength(long contentLength) { }

    protected internal virtual void CompleteContent() { }

    protected internal virtual float GetProgress() => 0f;

    /// <summary>The whole body, for handlers that keep it; none here.</summary>
    public virtual byte[] GetData() => null;

    public virtual string GetText() => null;

    public virtual void Dispose() { GC.SuppressFinalize(this); }
}
