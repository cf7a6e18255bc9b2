using Engine.Logging;

namespace Engine.Net;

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
