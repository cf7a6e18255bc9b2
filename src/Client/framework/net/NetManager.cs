using System.Text;
using Engine;
using Google.Protobuf;

namespace PemoClient
{
    /// <summary>
    /// The TCP game channel: connects to the game server (client key "GameServerHost", port 51010),
    /// sends the authentication message and hands every received message to the main thread,
    /// where it is decoded as <see cref="S2CAuth"/> and logged.
    /// </summary>
    public class NetManager : Singleton<NetManager>
    {
        public const int GamePort = 51010;
        public const string DefaultHost = "127.0.0.1";

        TickComponent tick;
        MainThreadDispatcher mainThread;
        TcpConnection tcp;

        public static NetManager GetInstance() => Instance;

        internal TcpConnection Connection => tcp;

        public void Start()
        {
            (tick, mainThread) = TcpKit.Setup();
            Connect();
        }

        public void Connect() => Connect(GameConfig.GetClientConfig("GameServerHost", DefaultHost), GamePort);

        /// <summary>Connects anew; a connection made before is closed first, so one channel is open at a time.</summary>
        public void Connect(string host, int port)
        {
            mainThread ??= TcpKit.Setup().dispatcher;
            if (tcp != null)
            {
                tcp.Received -= OnReceive;
                tcp.Dispose();
                tcp = null;
            }
            var package = new TcpPackage();
            tcp = new TcpConnection(package, mainThread);
            tcp.Received += OnReceive;
            tcp.Connect(host, port);
        }

        /// <summary>Leaves the connection as it is: its receive thread never holds the process.</summary>
        public void Stop() { }

        public void HeartBreak() => tick?.Advance(Time.DeltaTime);

        public void Send()
        {
            Log.Info("Send message.");
            var auth = new C2SAuth { OpenId = GameTool.GetDeviceID(), Version = "1.0", LoginType = 1, Channel = "debug" };
            using var ms = new MemoryStream();
            ms.WriteByte(0); ms.WriteByte(1); // message id 1, big-endian
            auth.WriteTo(ms);
            ms.WriteByte(0);
            if (tcp == null) { Log.Warning("Send: not connected"); return; }
            tcp.Send(ms.ToArray());
        }

        /// <summary>Network thread: queues the message for the main thread (the connection bounds what waits).</summary>
        public void OnReceive(byte[] message)
        {
            if (tcp != null) tcp.HandToMainThread(OnMainThread, message);
            else mainThread.Enqueue(OnMainThread, message);
        }

        public void OnMainThread(object message)
        {
            var m = (byte[])message;
            int id = m[0] * 256 + m[1];
            var auth = S2CAuth.Parser.ParseFrom(m, 2, m.Length - 2);
            Log.Info(string.Format("Receive message {0},{1}.", id, Masked(auth)));
        }

        /// <summary>The record as logged: the token never reaches the log.</summary>
        static S2CAuth Masked(S2CAuth auth)
        {
            if (!auth.HasToken) return auth;
            var copy = auth.Clone();
            copy.Token = "***";
            return copy;
        }
    }

    /// <summary>
    /// The game channel's framing. A frame is "F", "S", a 16-bit big-endian length L (the body's
    /// length minus 3) and the body: a 16-bit big-endian message id, L message bytes and a closing
    /// zero. The server frames the same way; the receiver hands on the id and the message bytes.
    /// </summary>
    public class TcpPackage : TcpFramingHook
    {
        readonly byte[] header = { 0x46, 0x53 };

        public override void Pack(ByteBlock buffer, Action<byte[]> onPacked)
        {
            int n = buffer.Unread;
            int length = n - 3;
            // A body the 16-bit field cannot describe would break every frame after it.
            if (length > ushort.MaxValue) throw new ArgumentException("a body of " + n + " bytes does not fit one frame");
            var frame = new byte[n + 4];
            frame[0] = header[0]; frame[1] = header[1];
            frame[2] = (byte)(length >> 8); frame[3] = (byte)length;
            System.Buffer.BlockCopy(buffer.Buffer, buffer.ReadPosition, frame, 4, n);
            buffer.Skip(n);
            onPacked(frame);
        }

        public override void Unpack(ByteBlock buffer, Action<byte[]> onUnpacked)
        {
            LogLine(string.Format("receive:{0}", buffer.Unread));
            while (buffer.Unread >= 4)
            {
                if (buffer.Peek(0) != header[0] || buffer.Peek(1) != header[1])
                    throw new TcpFramingException(string.Format("frame head {0:X2} {1:X2} is not 46 53", buffer.Peek(0), buffer.Peek(1)));
                int length = buffer.PeekUInt16BigEndian(2);
                if (buffer.Unread < length + 7) break; // the rest of the frame comes with a later chunk
                buffer.Skip(4);
                var message = buffer.Read(length + 2);
                buffer.Skip(1); // the closing zero
                onUnpacked(message);
            }
            buffer.Compact();
        }

        public static void ShowBytes(byte[] data)
        {
            var sb = new StringBuilder();
            foreach (var b in data) sb.AppendFormat("{0:X2} ", b);
            Log.Info(string.Format("data:{0}", sb));
        }
    }
}
