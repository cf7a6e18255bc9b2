using System.Text;
using Engine.Logging;
using Engine.Net;

namespace PemoClient
{
    /// <summary>
    /// The game channel's framing. A frame is "F", "S", a 16-bit big-endian length L (the body's
    /// length minus 3) and the body: a 16-bit big-endian message id, L message bytes and a closing
    /// zero. The server frames the same way; the receiver hands on the id and the message bytes.
    /// </summary>
    public class TcpPackage : TcpFramingHook
    {
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
        readonly byte[] header = { 0x46, 0x53 };
#pragma warning restore IDE1006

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
