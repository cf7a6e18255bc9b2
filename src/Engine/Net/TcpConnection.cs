using System.Net.Sockets;
using Engine.Logging;

namespace Engine.Net;

/// <summary>
/// A TCP connection: asynchronous connect, sends framed on the caller's thread, and a background
/// receive thread (quitting never waits for it) whose messages go to <see cref="Received"/>.
/// A failed connect or a dropped connection is logged once with the address and the reason;
/// nothing retries. What a peer can make wait is bounded: the work handed to the main thread
/// (messages and log lines) may not pass <see cref="MaxBacklogBytes"/>, and a frame begun must
/// be finished within <see cref="StallTimeout"/>; either way the connection is dropped.
/// </summary>
public sealed class TcpConnection : IDisposable
{
    readonly TcpFramingHook mHook;
    readonly MainThreadDispatcher mDispatcher;
    readonly object mSendLock = new();
    readonly List<byte[]> mWaiting = new();
    readonly ByteBlock mReceive = new();
    Socket mSocket;
    NetworkStream mStream;
    Thread mThread;
    int mClosed;
    volatile bool mConnected;

    /// <summary>Raised on the receive thread with each whole message.</summary>
    public event Action<byte[]> Received;

    /// <summary>Bytes of work (messages, log lines) waiting for the main thread before the connection is dropped.</summary>
    public const long DefaultMaxBacklogBytes = 1 << 20;
    /// <summary>Each piece of work handed over is counted at least this many bytes (its closure and queue slot).</summary>
    const int WorkOverhead = 64;
    public long MaxBacklogBytes { get; set; } = DefaultMaxBacklogBytes;
    /// <summary>How long the rest of a frame begun may take to arrive.</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(15);
    long mBacklog;
    /// <summary>Bytes of work handed to the main thread that has not run yet.</summary>
    public long Backlog => Interlocked.Read(ref mBacklog);

    public string Address { get; private set; } = "";
    public bool IsConnected => mConnected;
    public bool IsClosed => mClosed != 0;
    /// <summary>The receive thread once connected (a background thread).</summary>
    public Thread ReceiveThread => mThread;

    /// <param name="dispatcher">Where log lines of the network threads are handed to the main thread; none logs at once.</param>
    public TcpConnection(TcpFramingHook hook, MainThreadDispatcher dispatcher = null)
    {
        mHook = hook ?? throw new ArgumentNullException(nameof(hook));
        mDispatcher = dispatcher;
        mHook.LogLine = Info;
    }

    void Info(string line)
    {
        if (mDispatcher == null) { Log.Info(line); return; }
        if (IsClosed) return;
        HandToMainThread(l => Log.Info((string)l), line, line.Length * 2);
    }
    void Warn(string line) { if (mDispatcher != null) mDispatcher.Post(() => Log.Warning(line)); else Log.Warning(line); }

    public void Connect(string host, int port)
    {
        Address = host + ":" + port;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        mSocket = socket;
        _ = ConnectAsync(socket, host, port);
    }

    async Task ConnectAsync(Socket socket, string host, int port)
    {
        try
        {
            await socket.ConnectAsync(host, port).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Close("connect failed: " + e.Message);
            return;
        }
        if (IsClosed) return;
        lock (mSendLock)
        {
            mStream = new NetworkStream(socket, ownsSocket: false);
            mConnected = true;
            foreach (var frame in mWaiting) WriteFrame(frame);
            mWaiting.Clear();
        }
        mThread = new Thread(ReceiveLoop) { IsBackground = true, Name = "tcp receive " + Address };
        mThread.Start();
    }

    /// <summary>Frames a body and writes it; bodies sent while connecting go out once connected.</summary>
    public void Send(byte[] body)
    {
        if (IsClosed) { Log.Warning("tcp " + Address + ": not sent, the connection is closed"); return; }
        mHook.Pack(body, frame =>
        {
            lock (mSendLock)
            {
                if (!mConnected) { mWaiting.Add(frame); return; }
                WriteFrame(frame);
            }
        });
    }

    /// <summary>
    /// Hands work for a received message to the main thread (the dispatcher; at once without one),
    /// counted against the backlog until it has run. Past the bound the connection is dropped
    /// and nothing more is handed over.
    /// </summary>
    public void HandToMainThread(Action<object> work, byte[] message) => HandToMainThread(work, message, message.Length);

    void HandToMainThread(Action<object> work, object state, int size)
    {
        if (mDispatcher == null) { work(state); return; }
        if (IsClosed) return;
        long cost = size + WorkOverhead;
        long now = Interlocked.Add(ref mBacklog, cost);
        if (now > MaxBacklogBytes)
        {
            Interlocked.Add(ref mBacklog, -cost);
            Close("dropped: the peer sent faster than the game takes messages in (" + (now - cost) + " bytes were waiting, the bound is " + MaxBacklogBytes + ")");
            return;
        }
        mDispatcher.Post(() =>
        {
            Interlocked.Add(ref mBacklog, -cost);
            work(state);
        });
    }

    void WriteFrame(byte[] frame)
    {
        try { mStream.Write(frame, 0, frame.Length); }
        catch (Exception e) { Close("send failed: " + e.Message); }
    }

    void ReceiveLoop()
    {
        var chunk = new byte[4096];
        try
        {
            while (!IsClosed)
            {
                // A frame begun has to be finished soon; between frames the peer may stay silent.
                bool midFrame = mReceive.Unread > 0;
                mSocket.ReceiveTimeout = midFrame ? Math.Max(1, (int)StallTimeout.TotalMilliseconds) : 0;
                int n;
                try { n = mStream.Read(chunk, 0, chunk.Length); }
                catch (IOException e) when (midFrame && e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut })
                {
                    Close("dropped: the peer stalled in the middle of a frame for " + StallTimeout.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s");
                    return;
                }
                if (n <= 0) { Close("closed by the server"); return; }
                mReceive.Write(chunk, 0, n);
                mHook.Unpack(mReceive, m => Received?.Invoke(m));
            }
        }
        catch (TcpFramingException e) { Close(e.Message); }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { Close(e.Message); }
    }

    /// <summary>Closes the connection; the first reason given is logged.</summary>
    public void Close(string reason)
    {
        if (Interlocked.Exchange(ref mClosed, 1) != 0) return;
        mConnected = false;
        if (reason != null) Warn("tcp " + Address + ": " + reason);
        try { mSocket?.Shutdown(SocketShutdown.Both); } catch { }
        try { mSocket?.Dispose(); } catch { }
    }

    public void Dispose() => Close(null);
}
