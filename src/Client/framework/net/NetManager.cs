using Engine.Logging;
using Engine.Net;
using Engine.Timing;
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

#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
        TickComponent tick;
        MainThreadDispatcher mainThread;
        TcpConnection tcp;
#pragma warning restore IDE1006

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
}
