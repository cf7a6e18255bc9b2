/*
 * Tests the framed TCP protocol at two levels, with a small loopback server as the other end. A
 * server frame is the head 46 53, a two-byte length L, a two-byte id, L message bytes and a
 * closing zero, so L + 7 bytes in all. The package tests pack and unpack byte arrays with no
 * socket. The channel tests connect through the NetManager singleton, pump the main thread until a
 * condition holds, and judge by the bytes the server recorded and the lines logged. Network work
 * runs beside the test, so they wait on conditions, or for a short fixed time when nothing should
 * happen.
 */
using System.Net;
using System.Net.Sockets;
using Client.Tests.Device;
using Engine.Logging;
using Engine.Net;
using Google.Protobuf;
using PemoClient;

namespace Client.Tests.Net;

/// <summary>A game server on a free loopback port: one client, its bytes recorded, any bytes sent back.</summary>
public sealed class LoopbackGameServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which Port reads back after the start.
    /// </summary>
    readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    readonly List<byte> mReceived = new();
    TcpClient mClient;
    /// <summary>
    /// Set after mClient is assigned, so once WaitClient returns true, Send has a client to write
    /// to.
    /// </summary>
    readonly ManualResetEventSlim mAccepted = new();

    public LoopbackGameServer()
    {
        mListener.Start();
        // Accepts and reads in the background so that the constructor returns at once. A read of 0
        // bytes means the client closed; disposing the server ends the task through the catch.
        _ = Task.Run(async () =>
        {
            try
            {
                mClient = await mListener.AcceptTcpClientAsync();
                mAccepted.Set();
                var s = mClient.GetStream();
                var buf = new byte[4096];
                int n;
                while ((n = await s.ReadAsync(buf)) > 0) lock (mReceived) mReceived.AddRange(buf[..n]);
            }
            catch { }
        });
    }

    public int Port => ((IPEndPoint)mListener.LocalEndpoint).Port;
    /// <summary>
    /// Returns a copy made under the lock, as the reading task may be adding bytes at that moment.
    /// </summary>
    public byte[] Received { get { lock (mReceived) return mReceived.ToArray(); } }
    public bool WaitClient() => mAccepted.Wait(5000);

    /// <summary>
    /// Needs an accepted client, so call WaitClient first. Byte by byte, it flushes and sleeps 1 ms
    /// after each byte, so that the receiver is likely to see a frame in many pieces.
    /// </summary>
    public void Send(byte[] bytes, bool byteByByte = false)
    {
        var s = mClient.GetStream();
        if (!byteByByte) { s.Write(bytes); s.Flush(); return; }
        foreach (var b in bytes) { s.WriteByte(b); s.Flush(); Thread.Sleep(1); }
    }

    /// <summary>
    /// The client is null if nobody ever connected.
    /// </summary>
    public void Dispose() { mClient?.Dispose(); mListener.Stop(); }

    /// <summary>A frame as the server writes it: "F", "S", L, id, L message bytes, a closing zero.</summary>
    public static byte[] Frame(int id, IMessage message)
    {
        var m = message.ToByteArray();
        // Both numbers go high byte first: a 300-byte message gives 0x01 0x2C. The length counts
        // the message alone, not the id or the closing zero, and two bytes describe at most 65535.
        var f = new List<byte> { 0x46, 0x53, (byte)(m.Length >> 8), (byte)m.Length, (byte)(id >> 8), (byte)id };
        f.AddRange(m);
        f.Add(0);
        return f.ToArray();
    }
}

public class TcpPackageTests
{
    static byte[] Packed(int bodyLength)
    {
        byte[] frame = null;
        // Relies on Pack calling back before it returns; otherwise the frame would still be null.
        new TcpPackage().Pack(new byte[bodyLength], f => frame = f);
        return frame;
    }

    /// <summary>
    /// The body holds the two id bytes, the message and the closing zero, hence the three taken
    /// off: 10 gives 7 and 300 gives 297, which is 0x0129. A body of 2 gives -1, which wraps to
    /// 0xFFFF.
    /// </summary>
    [Theory]
    [InlineData(10, 0x00, 0x07)]
    [InlineData(3, 0x00, 0x00)]
    [InlineData(2, 0xFF, 0xFF)]
    [InlineData(300, 0x01, 0x29)]
    public void A_frame_is_the_head_the_length_less_three_and_the_body(int n, byte hi, byte lo)
    {
        var f = Packed(n);
        Assert.Equal(n + 4, f.Length);
        Assert.Equal(new byte[] { 0x46, 0x53, hi, lo }, f[..4]);
    }

    /// <summary>
    /// 65539 less three is 65536, one more than two bytes can hold.
    /// </summary>
    [Fact]
    public void A_body_the_length_field_cannot_describe_is_refused() => Assert.Throws<ArgumentException>(() => Packed(65539));

    /// <summary>
    /// Uses a new TcpPackage on each call, so an unfinished frame can survive between calls only in
    /// the buffer. Returns the frames that this chunk completed.
    /// </summary>
    static List<byte[]> Feed(ByteBlock buffer, byte[] chunk)
    {
        var got = new List<byte[]>();
        buffer.Write(chunk);
        new TcpPackage { LogLine = _ => { } }.Unpack(buffer, got.Add);
        return got;
    }

    [Fact]
    public void Frames_split_over_chunks_and_several_in_one_chunk_arrive_whole_and_in_order()
    {
        var a = LoopbackGameServer.Frame(5, new S2CAuth { Code = 1 });
        var b = LoopbackGameServer.Frame(6, new S2CAuth { Msg = "二" });
        var empty = new byte[] { 0x46, 0x53, 0, 0, 0, 9, 0 };           // L 0: seven bytes
        var buffer = new ByteBlock();
        Assert.Empty(Feed(buffer, empty[..6]));                           // six bytes wait
        var first = Assert.Single(Feed(buffer, empty[6..]));
        // What is handed on is the id and the message, without head, length or closing zero; here
        // that is just the id, 9.
        Assert.Equal(new byte[] { 0, 9 }, first);

        var both = a.Concat(b).ToArray();
        var got = new List<byte[]>();
        // Chunks of three bytes cut through heads, lengths and messages alike; the last chunk may
        // be shorter.
        for (int i = 0; i < both.Length; i += 3) got.AddRange(Feed(buffer, both[i..Math.Min(both.Length, i + 3)]));
        Assert.Equal(2, got.Count);
        // Skips the four bytes of head and length and drops the closing zero.
        Assert.Equal(a[4..^1], got[0]);
        Assert.Equal(b[4..^1], got[1]);

        got = Feed(buffer, both.Concat(empty).ToArray());
        Assert.Equal(3, got.Count);
        Assert.Equal(0, buffer.Unread);
    }

    [Fact]
    public void A_stream_that_does_not_start_with_the_head_cannot_be_framed()
        => Assert.Throws<TcpFramingException>(() => Feed(new ByteBlock(), new byte[] { 0x47, 0x53, 0, 0, 0, 1, 0 }));

    [Fact]
    public void ShowBytes_writes_two_upper_case_hex_digits_and_a_blank_each()
    {
        using var w = new DeviceWorld();
        TcpPackage.ShowBytes(new byte[] { 0x0A, 0xFF, 0x00 });
        Assert.True(w.Has("data:0A FF 00 "));
    }
}

public class TcpChannelTests : IDisposable
{
    readonly DeviceWorld mWorld = new();
    readonly LoopbackGameServer mServer = new();

    /// <summary>
    /// NetManager is a singleton, so one left by an earlier test is removed before this test uses
    /// it.
    /// </summary>
    public TcpChannelTests() { NetManager.DestroyInstance(); }

    public void Dispose()
    {
        NetManager.Instance.Connection?.Dispose();
        NetManager.DestroyInstance();
        mServer.Dispose();
        mWorld.Dispose();
    }

    /// <summary>
    /// Connect returns before the connection stands. The server must have accepted, so that it can
    /// send, and the client must have seen the success while the main thread is pumped.
    /// </summary>
    NetManager Connected()
    {
        var net = NetManager.Instance;
        net.Connect("127.0.0.1", mServer.Port);
        Assert.True(mServer.WaitClient());
        Assert.True(mWorld.Pump(() => net.Connection.IsConnected));
        return net;
    }

    // Connects in a row | every connection but the last is closed and hands nothing more to the main thread.
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Connecting_again_closes_the_connection_before(int connects)
    {
        var net = Connected();
        var earlier = new List<TcpConnection> { net.Connection };
        // This listener never accepts, but the system completes the connection from its backlog,
        // which is enough for IsConnected.
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        for (int i = 1; i < connects; i++)
        {
            net.Connect("127.0.0.1", ((IPEndPoint)other.LocalEndpoint).Port);
            earlier.Add(net.Connection);
        }
        Assert.Equal(connects, earlier.Distinct().Count());
        // The last entry is the live connection, so it is left out.
        Assert.All(earlier.SkipLast(1), c => Assert.True(c.IsClosed));
        Assert.True(mWorld.Pump(() => net.Connection.IsConnected));
        // The first server's frame finds no open connection to come through.
        mServer.Send(LoopbackGameServer.Frame(5, new S2CAuth { Msg = "late" }));
        // Gives the late frame 0.3 s to arrive before its absence from the log is checked.
        mWorld.Pump(() => false, 0.3);
        Assert.DoesNotContain(mWorld.Lines, l => l.Message.Contains("late"));
    }

    [Fact]
    public void Send_writes_exactly_one_frame_of_the_authentication_message()
    {
        var net = Connected();
        net.Send();
        Assert.True(mWorld.Pump(() => mServer.Received.Length > 0));
        mWorld.Pump(() => false, 0.2);                                  // anything more would be padding
        var wire = mServer.Received;
        var auth = new C2SAuth { OpenId = GameTool.GetDeviceID(), Version = "1.0", LoginType = 1, Channel = "debug" }.ToByteArray();
        // The authentication message has id 1, and the length field counts its bytes alone.
        var want = new byte[] { 0x46, 0x53, (byte)(auth.Length >> 8), (byte)auth.Length, 0x00, 0x01 }.Concat(auth).Append((byte)0).ToArray();
        Assert.Equal(want, wire);
        // The message starts at offset 6, after head, length and id.
        var sent = C2SAuth.Parser.ParseFrom(wire, 6, auth.Length);
        Assert.Equal((GameTool.GetDeviceID(), "1.0", 1, "debug"), (sent.OpenId, sent.Version, sent.LoginType, sent.Channel));
        Assert.True(mWorld.Has("Send message."));
        Assert.True(net.Connection.ReceiveThread.IsBackground);         // quitting never waits for it
    }

    [Fact]
    public void Received_frames_are_decoded_and_logged_on_the_main_thread_with_the_token_masked()
    {
        var net = Connected();
        var one = LoopbackGameServer.Frame(5, new S2CAuth { Code = 0, Token = "s3cr3t", Nick = "小明" });
        var two = LoopbackGameServer.Frame(7, new S2CAuth { Msg = "ok" });
        var three = LoopbackGameServer.Frame(8, new S2CAuth { CurGold = 12 });
        mServer.Send(one, byteByByte: true);
        // Two frames in one write, after one sent in single bytes, cover both the joining and the
        // splitting of received data.
        mServer.Send(two.Concat(three).ToArray());
        Assert.True(mWorld.Pump(() => mWorld.Lines.Count(l => l.Message.StartsWith("Receive message")) == 3));
        var got = mWorld.Lines.Select(l => l.Message).Where(m => m.StartsWith("Receive message")).ToArray();
        Assert.StartsWith("Receive message 5,", got[0]);
        Assert.Contains("\"Token\": \"***\"", got[0]);
        Assert.Contains("小明", got[0]);
        Assert.StartsWith("Receive message 7,", got[1]);
        Assert.StartsWith("Receive message 8,", got[2]);
        Assert.DoesNotContain(mWorld.Lines, l => l.Message.Contains("s3cr3t"));
        Assert.Contains(mWorld.Lines, l => l.Message.StartsWith("receive:"));
    }

    [Fact]
    public void A_wrong_head_closes_the_connection_with_a_log_line_and_a_broken_message_is_not_delivered()
    {
        var net = Connected();
        // The frame itself is well formed, so only the decoding fails: an exception is logged and
        // the connection reads on. It must go first, because the wrong head after it closes the
        // connection.
        mServer.Send(new byte[] { 0x46, 0x53, 0, 1, 0, 3, 0xFF, 0 });   // id 3, one byte that is no message
        mServer.Send(new byte[] { 0x41, 0x42, 0, 0, 0, 1, 0 });
        Assert.True(mWorld.Pump(() => net.Connection.IsClosed && mWorld.Lines.Any(l => l.Message.Contains("is not 46 53"))));
        Assert.Contains(mWorld.Lines, l => l.Kind == LogKind.Exception);
        Assert.DoesNotContain(mWorld.Lines, l => l.Message.StartsWith("Receive message"));
        Assert.Contains(mWorld.Lines, l => l.Message.StartsWith("tcp 127.0.0.1:" + mServer.Port + ": frame head 41 42"));
    }

    [Fact]
    public void A_refused_connect_is_logged_once_with_the_address_and_nothing_retries()
    {
        int port;
        // Opens a listener to learn a free port and closes it again, so that nobody listens there
        // when the client connects.
        using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); port = ((IPEndPoint)l.LocalEndpoint).Port; }
        var net = NetManager.Instance;
        net.Connect("127.0.0.1", port);
        Assert.True(mWorld.Pump(() => net.Connection.IsClosed));
        // Leaves 0.3 s in which a retry would add a second line.
        mWorld.Pump(() => false, 0.3);
        var lines = mWorld.Lines.Where(l => l.Message.StartsWith("tcp 127.0.0.1:" + port + ": connect failed")).ToArray();
        Assert.Single(lines);
        Assert.Equal(LogKind.Warning, lines[0].Kind);
    }
}
