using System.Buffers;
using System.Text;
using Engine.Logging;
using Engine.Timing;

namespace Engine.Net;

/// <summary>
/// One web request: GET or POST with a raw body, a content type and headers, run in the
/// background and polled from the main thread (<see cref="IsDone"/>). A path without a scheme,
/// or a "file://" address, is read from disk through the same request.
/// Network errors and HTTP errors are told apart. With a <see cref="DownloadHandler"/> the body
/// is not kept: it streams to the handler on the main thread, chunk by chunk, at the start of
/// each frame (<see cref="DeliverStreams"/>), and the request is done once the handler has had
/// the last chunk.
/// </summary>
public sealed class WebRequest : IYield, IDisposable
{
    static readonly HttpClient sClient = new(new SocketsHttpHandler { UseProxy = false, ConnectTimeout = TimeSpan.FromSeconds(10) })
    { Timeout = Timeout.InfiniteTimeSpan };

    public string Url { get; }
    public string Method { get; }
    public byte[] Body { get; }
    public string ContentType { get; set; }
    public Dictionary<string, string> Headers { get; } = new();
    /// <summary>Seconds before the request is given up as a network error; 0 waits for ever.</summary>
    public float TimeoutSeconds { get; set; } = 30;

    volatile bool mDone;
    Task mTask;
    CancellationTokenSource mCancel;
    public bool IsDone => mDone;
    public bool KeepWaiting => !mDone;
    public bool IsNetworkError { get; private set; }
    public bool IsHttpError { get; private set; }
    public bool IsError => IsNetworkError || IsHttpError;
    public int ResponseCode { get; private set; }
    public string Error { get; private set; } = "";
    public byte[] ResponseBytes { get; private set; } = Array.Empty<byte>();
    public string ResponseText => Encoding.UTF8.GetString(ResponseBytes);
    /// <summary>Bytes of the body so far (for a streaming request, those handed to its handler).</summary>
    public long BytesReceived { get; private set; }

    /// <summary>
    /// The most a kept body may hold (0: no limit). A longer one, announced or as it arrives,
    /// ends the request as a network error before more is kept.
    /// </summary>
    public long MaxResponseBytes { get; set; }

    /// <summary>Set before <see cref="Send"/> to stream the body to it instead of keeping it.</summary>
    public DownloadHandlerScript DownloadHandler { get; set; }

    volatile bool mAborted;
    StreamFeed mFeed;
    bool mLengthTold;
    static readonly List<WebRequest> sStreaming = new();
    /// <summary>The number of streaming requests in flight, read without the lock by every frame.</summary>
    static int sStreamingCount;

    WebRequest(string url, string method, byte[] body, string contentType)
    {
        Url = url ?? ""; Method = method; Body = body; ContentType = contentType;
    }

    public static WebRequest Get(string url) => new(url, "GET", null, null);

    public static WebRequest Post(string url, string body, string contentType)
        => new(url, "POST", Encoding.UTF8.GetBytes(body ?? ""), contentType);

    public static WebRequest Post(string url, byte[] body, string contentType) => new(url, "POST", body, contentType);

    public void SetHeader(string name, string value) => Headers[name] = value ?? "";

    /// <summary>Starts the request; returns itself so a routine can yield it.</summary>
    public WebRequest Send()
    {
        if (mTask != null) return this;
        mCancel = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : new CancellationTokenSource();
        if (DownloadHandler != null)
        {
            mFeed = new StreamFeed();
            lock (sStreaming) { sStreaming.Add(this); sStreamingCount = sStreaming.Count; }
            var token = mCancel.Token;
            mTask = Task.Run(() => RunStreaming(mFeed, token));
        }
        else mTask = Task.Run(Run);
        return this;
    }

    /// <summary>Blocks until done (used for whole-file reads during start-up).</summary>
    public void Wait()
    {
        Send();
        try { mTask.Wait(); } catch { }
    }

    /// <summary>Ends the request as a network error ("Request aborted"); a streaming one is done at once.</summary>
    public void Abort()
    {
        if (mDone) return;
        mAborted = true;
        if (mFeed != null) Finish(true, "Request aborted", false);
        try { mCancel?.Cancel(); } catch { }
    }

    static bool IsLocal(string url, out string path)
    {
        path = null;
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) { path = new Uri(url).LocalPath; return true; }
        if (url.Contains("://")) return false;
        path = url;
        return true;
    }

    async Task Run()
    {
        try
        {
            if (IsLocal(Url, out var path))
            {
                if (!File.Exists(path)) { IsHttpError = true; ResponseCode = 404; Error = "File not found: " + path; return; }
                ResponseBytes = await File.ReadAllBytesAsync(path, mCancel.Token);
                BytesReceived = ResponseBytes.Length;
                ResponseCode = 200;
                return;
            }
            using var msg = Message();
            using var resp = await sClient.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, mCancel.Token);
            ResponseCode = (int)resp.StatusCode;
            ResponseBytes = await ReadBody(resp.Content, mCancel.Token);
            BytesReceived = ResponseBytes.Length;
            if (ResponseCode >= 400) { IsHttpError = true; Error = "HTTP/1.1 " + ResponseCode + " " + resp.ReasonPhrase; }
        }
        catch (OperationCanceledException) { IsNetworkError = true; Error = mAborted ? "Request aborted" : "Request timeout"; }
        catch (Exception e) { IsNetworkError = true; Error = e.InnerException?.Message ?? e.Message; }
        finally { mDone = true; }
    }

    /// <summary>The body whole, in pieces, refused once it passes <see cref="MaxResponseBytes"/>.</summary>
    async Task<byte[]> ReadBody(HttpContent content, CancellationToken token)
    {
        long max = MaxResponseBytes;
        if (max <= 0) return await content.ReadAsByteArrayAsync(token);
        if (content.Headers.ContentLength > max) throw new IOException("the body of " + content.Headers.ContentLength + " bytes is over the limit of " + max);
        await using var body = await content.ReadAsStreamAsync(token);
        using var kept = new MemoryStream();
        var buf = new byte[ReadChunk];
        int n;
        while ((n = await body.ReadAsync(buf, token)) > 0)
        {
            if (kept.Length + n > max) throw new IOException("the body is over the limit of " + max + " bytes");
            kept.Write(buf, 0, n);
        }
        return kept.ToArray();
    }

    HttpRequestMessage Message()
    {
        var msg = new HttpRequestMessage(new HttpMethod(Method), Url);
        if (Body != null)
        {
            msg.Content = new ByteArrayContent(Body);
            if (!string.IsNullOrEmpty(ContentType))
                msg.Content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
        }
        foreach (var h in Headers)
        {
            if (!msg.Headers.TryAddWithoutValidation(h.Key, h.Value))
                msg.Content?.Headers.TryAddWithoutValidation(h.Key, h.Value);
        }
        return msg;
    }

    // ---- streaming ----

    /// <summary>Chunk size of the background reads; the main thread copies them into the handler's buffer.</summary>
    const int ReadChunk = 16 * 1024;

    /// <summary>
    /// The hand-over between the background read and the main thread. The reader waits while
    /// this much is queued, so a slow frame never lets a large file pile up in memory.
    /// </summary>
    sealed class StreamFeed
    {
        public const int MaxQueued = 1 << 20;
        public readonly Queue<(byte[] buf, int n)> Chunks = new();
        public readonly SemaphoreSlim Room = new(0);
        public int Queued;
        public bool HasHead, Ended, Closed, NetworkError;
        public int Status;
        public long Length = -1;
        public string Error = "";

        public bool Push(byte[] buf, int n)
        {
            lock (this)
            {
                if (Closed) { ArrayPool<byte>.Shared.Return(buf); return false; }
                Chunks.Enqueue((buf, n));
                Queued += n;
                return true;
            }
        }

        public bool Full { get { lock (this) return Queued >= MaxQueued && !Closed; } }

        public void Close()
        {
            lock (this)
            {
                Closed = true;
                while (Chunks.Count > 0) ArrayPool<byte>.Shared.Return(Chunks.Dequeue().buf);
                Queued = 0;
            }
            Room.Release();
        }
    }

    async Task RunStreaming(StreamFeed feed, CancellationToken token)
    {
        Stream body = null;
        HttpResponseMessage resp = null;
        try
        {
            if (IsLocal(Url, out var path))
            {
                if (!File.Exists(path))
                {
                    lock (feed) { feed.HasHead = true; feed.Status = 404; feed.Error = "File not found: " + path; feed.Ended = true; }
                    return;
                }
                body = File.OpenRead(path);
                lock (feed) { feed.HasHead = true; feed.Status = 200; feed.Length = body.Length; }
            }
            else
            {
                using var msg = Message();
                resp = await sClient.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token);
                body = await resp.Content.ReadAsStreamAsync(token);
                lock (feed)
                {
                    feed.HasHead = true;
                    feed.Status = (int)resp.StatusCode;
                    feed.Length = resp.Content.Headers.ContentLength ?? -1;
                    if (feed.Status >= 400) feed.Error = "HTTP/1.1 " + feed.Status + " " + resp.ReasonPhrase;
                }
            }
            while (true)
            {
                while (feed.Full) await feed.Room.WaitAsync(token);
                var buf = ArrayPool<byte>.Shared.Rent(ReadChunk);
                int n;
                try { n = await body.ReadAsync(buf.AsMemory(0, ReadChunk), token); }
                catch { ArrayPool<byte>.Shared.Return(buf); throw; }
                if (n <= 0) { ArrayPool<byte>.Shared.Return(buf); break; }
                if (!feed.Push(buf, n)) return;
            }
            lock (feed) feed.Ended = true;
        }
        catch (Exception e)
        {
            lock (feed)
            {
                feed.NetworkError = true;
                feed.Error = e is OperationCanceledException ? (mAborted ? "Request aborted" : "Request timeout") : e.InnerException?.Message ?? e.Message;
                feed.Ended = true;
            }
        }
        finally
        {
            body?.Dispose();
            resp?.Dispose();
        }
    }

    /// <summary>
    /// Hands what the streaming requests received to their handlers: the announced length once,
    /// then every queued chunk through the caller's buffer, then the completion. The frame loop
    /// calls it at the start of each frame, so handlers and the routines waiting on the requests
    /// run on the main thread.
    /// </summary>
    public static void DeliverStreams()
    {
        if (Volatile.Read(ref sStreamingCount) == 0) return;
        WebRequest[] active;
        lock (sStreaming) active = sStreaming.ToArray();
        foreach (var r in active) r.Deliver();
    }

    void Deliver()
    {
        var feed = mFeed;
        var handler = DownloadHandler;
        if (mDone || feed == null) return;
        try
        {
            bool ended;
            lock (feed)
            {
                if (!feed.HasHead) return;
                ResponseCode = feed.Status;
                ended = feed.Ended;
            }
            if (!mLengthTold)
            {
                mLengthTold = true;
                long length;
                lock (feed) length = feed.Length;
                if (length >= 0) handler.ReceiveContentLength(length);
            }
            while (true)
            {
                (byte[] buf, int n) chunk;
                lock (feed)
                {
                    if (feed.Chunks.Count == 0) break;
                    chunk = feed.Chunks.Dequeue();
                    feed.Queued -= chunk.n;
                }
                feed.Room.Release();
                bool go = Hand(handler, chunk.buf, chunk.n);
                ArrayPool<byte>.Shared.Return(chunk.buf);
                if (mDone) return;
                if (!go) { Finish(true, "Receive handler refused the data", false); try { mCancel.Cancel(); } catch { } return; }
            }
            if (!ended) return;
            bool network, http;
            string error;
            lock (feed) { network = feed.NetworkError; http = !network && feed.Status >= 400; error = feed.Error; }
            if (!network) handler.CompleteContent();
            Finish(network, error, http);
        }
        catch (Exception e)
        {
            Log.Exception("WebRequest " + Url, e);
            Finish(true, e.Message, false);
        }
    }

    bool Hand(DownloadHandlerScript handler, byte[] data, int n)
    {
        var buffer = handler.Buffer;
        if (buffer == null || buffer.Length == 0)
        {
            BytesReceived += n;
            return handler.ReceiveData(data, n);
        }
        for (int off = 0; off < n;)
        {
            int m = Math.Min(buffer.Length, n - off);
            System.Buffer.BlockCopy(data, off, buffer, 0, m);
            off += m;
            BytesReceived += m;
            if (!handler.ReceiveData(buffer, m)) return false;
            if (mDone) return false;
        }
        return true;
    }

    void Finish(bool network, string error, bool http)
    {
        if (mDone) return;
        IsNetworkError = network;
        IsHttpError = http;
        Error = error ?? "";
        mDone = true;
        lock (sStreaming) { sStreaming.Remove(this); sStreamingCount = sStreaming.Count; }
        mFeed?.Close();
    }

    /// <summary>Ends every streaming request (the world's reset).</summary>
    internal static void AbortStreams()
    {
        WebRequest[] active;
        lock (sStreaming) active = sStreaming.ToArray();
        foreach (var r in active) r.Abort();
    }

    /// <summary>Releases the request: one still running is aborted, and its handler is disposed.</summary>
    public void Dispose()
    {
        if (!mDone && mTask != null) Abort();
        DownloadHandler?.Dispose();
        if (mTask == null || mTask.IsCompleted) mCancel?.Dispose();
    }
}
