using System.Net.Sockets;

namespace Engine;

/// <summary>A growable byte buffer (it grows in blocks of 1024 bytes) with a read and a write position.</summary>
public sealed class ByteBlock
{
    public const int BlockSize = 1024;
    byte[] mBuffer;
    int mRead, mWrite;

    public ByteBlock(int capacity = BlockSize) { mBuffer = new byte[Math.Max(BlockSize, RoundUp(capacity))]; }

    static int RoundUp(int n) => (n + BlockSize - 1) / BlockSize * BlockSize;

    public byte[] Buffer => mBuffer;
    public int ReadPosition => mRead;
    public int WritePosition => mWrite;
    public int Unread => mWrite - mRead;

    public void Write(byte[] src) => Write(src, 0, src.Length);

    public void Write(byte[] src, int offset, int count)
    {
        Ensure(count);
        System.Buffer.BlockCopy(src, offset, mBuffer, mWrite, count);
        mWrite += count;
    }

    public void WriteByte(byte b) { Ensure(1); mBuffer[mWrite++] = b; }

    void Ensure(int more)
    {
        if (mWrite + more <= mBuffer.Length) return;
        Compact();
        if (mWrite + more <= mBuffer.Length) return;
        Array.Resize(ref mBuffer, RoundUp(mWrite + more));
    }

    /// <summary>The unread byte at <paramref name="offset"/> from the read position.</summary>
    public byte Peek(int offset) => mBuffer[mRead + offset];

    public int PeekUInt16BigEndian(int offset) => (mBuffer[mRead + offset] << 8) | mBuffer[mRead + offset + 1];

    public byte[] Read(int count)
    {
        if (count > Unread) throw new ArgumentOutOfRangeException(nameof(count));
        var r = new byte[count];
        System.Buffer.BlockCopy(mBuffer, mRead, r, 0, count);
        mRead += count;
        return r;
    }

    public void Skip(int count) => mRead = Math.Min(mWrite, mRead + count);

    /// <summary>Moves the unread bytes to the front.</summary>
    public void Compact()
    {
        if (mRead == 0) return;
        int n = Unread;
        if (n > 0) System.Buffer.BlockCopy(mBuffer, mRead, mBuffer, 0, n);
        mRead = 0; mWrite = n;
    }

    public byte[] ToArray()
    {
        var r = new byte[Unread];
        System.Buffer.BlockCopy(mBuffer, mRead, r, 0, r.Length);
        return r;
    }
}

/// <summary>A stream that cannot be framed: the connection closes.</summary>
public sealed class TcpFramingException : Exception
{
    public TcpFramingException(string message) : base(message) { }
}

/// <summary>
/// The framing hook of a connection: packs outgoing bodies into frames and splits the received
/// bytes into messages. The connection keeps one receive buffer, so a frame split over chunks
/// is completed by the next one.
/// </summary>
public abstract class TcpFramingHook
{
    /// <summary>Where the hook's log lines go (the connection hands them to the main thread).</summary>
    public Action<string> LogLine = Log.Info;

    public void Unpack(byte[] source, Action<byte[]> onUnpacked)
    {
        var b = new ByteBlock(source.Length);
        b.Write(source);
        Unpack(b, onUnpacked);
    }

    public void Pack(byte[] source, Action<byte[]> onPacked)
    {
        var b = new ByteBlock(source.Length);
        b.Write(source);
        Pack(b, onPacked);
    }

    /// <summary>Takes every whole message off the buffer; a partial one stays for the next chunk.</summary>
    public abstract void Unpack(ByteBlock buffer, Action<byte[]> onUnpacked);

    /// <summary>Frames the buffer's unread bytes as one body and hands the frame on.</summary>
    public abstract void Pack(ByteBlock buffer, Action<byte[]> onPacked);
}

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

/// <summary>Runs work handed over by other threads on the main thread, in order, each frame.</summary>
public sealed class MainThreadDispatcher : Component
{
    readonly Queue<Action> mQueue = new();

    public void Post(Action work) { if (work != null) lock (mQueue) mQueue.Enqueue(work); }

    public void Enqueue(Action<object> work, object state) { if (work != null) Post(() => work(state)); }

    public int Pending { get { lock (mQueue) return mQueue.Count; } }

    protected override void OnUpdate() => RunPending();

    /// <summary>Runs what is queued now; work queued meanwhile waits for the next frame.</summary>
    public void RunPending()
    {
        int n;
        lock (mQueue) n = mQueue.Count;
        for (int i = 0; i < n; i++)
        {
            Action a;
            lock (mQueue) a = mQueue.Dequeue();
            try { a(); } catch (Exception e) { Log.Exception("main-thread work", e); }
        }
    }
}

/// <summary>A tick that others advance by a frame time; listeners hear the time advanced.</summary>
public sealed class TickComponent : Component
{
    public float Elapsed { get; private set; }
    public event Action<float> Ticked;

    public void Advance(float dt)
    {
        Elapsed += dt;
        Ticked?.Invoke(dt);
    }
}

/// <summary>The TCP package's engine binding: one kept object with the tick and the main-thread dispatcher.</summary>
public static class TcpKit
{
    public const string ObjectName = "TcpKit";

    public static (TickComponent tick, MainThreadDispatcher dispatcher) Setup()
    {
        var o = SceneObject.Find(ObjectName);
        if (o == null)
        {
            o = new SceneObject(ObjectName);
            SceneObject.DontDestroyOnLoad(o);
        }
        var tick = o.GetComponent<TickComponent>() ?? o.AddComponent<TickComponent>();
        var dispatcher = o.GetComponent<MainThreadDispatcher>() ?? o.AddComponent<MainThreadDispatcher>();
        return (tick, dispatcher);
    }
}
