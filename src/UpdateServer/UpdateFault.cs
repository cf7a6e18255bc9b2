namespace UpdateServer;

/// <summary>
/// How the server misbehaves for one path (or for every path): an error status for the first
/// requests, a delay, silence, a slow trickle that may stop, or a body shorter or longer than the
/// file. The faults combine in that order; fields may be changed while the server runs.
/// </summary>
public sealed class UpdateFault
{
    /// <summary>The first this many requests are answered with <see cref="ErrorStatus"/> and an empty body.</summary>
    public int ErrorCount;
    public int ErrorStatus = 500;
    /// <summary>Milliseconds to wait before answering.</summary>
    public int DelayMs;
    /// <summary>Never answers: the request stays open until the client gives up or the server stops.</summary>
    public bool Stall;
    /// <summary>With a positive value the body goes out this many bytes at a time, <see cref="TrickleIntervalMs"/> apart.</summary>
    public int TrickleBytes;
    public int TrickleIntervalMs = 50;
    /// <summary>A trickle that has sent this many bytes goes silent (negative: never).</summary>
    public int TrickleStopAfter = -1;
    /// <summary>Bytes fewer (negative) or more (positive) than the file, with an honest length header.</summary>
    public int BodyDelta;
    /// <summary>The first this many answers carry the file with its first byte changed (a checksum fault).</summary>
    public int CorruptCount;
    /// <summary>Answers with these bytes in place of the file.</summary>
    public byte[] Body;

    internal int Seen, Served;
}
