/*
 * Bytes are appended at the write position and consumed from the read position, so the unread data
 * is the range between them in one array. Appending goes through Ensure, which reclaims space
 * already read before it enlarges the array. Nothing locks, so threads sharing an instance must
 * take turns.
 */
namespace Engine.Net;

/// <summary>A growable byte buffer (it grows in blocks of 1024 bytes) with a read and a write position.</summary>
public sealed class ByteBlock
{
    public const int BlockSize = 1024;
    byte[] mBuffer;
    int mRead, mWrite;

    public ByteBlock(int capacity = BlockSize) { mBuffer = new byte[Math.Max(BlockSize, RoundUp(capacity))]; }

    /// <summary>
    /// Rounds up to whole blocks: 1025 gives 2048, but 0 gives 0, hence the constructor's minimum.
    /// </summary>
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
        // This may shift both positions, so the room is tested again; positions or a Buffer
        // reference held across a write can go stale.
        Compact();
        if (mWrite + more <= mBuffer.Length) return;
        Array.Resize(ref mBuffer, RoundUp(mWrite + more));
    }

    /// <summary>The unread byte at <paramref name="offset"/> from the read position.</summary>
    public byte Peek(int offset) => mBuffer[mRead + offset];

    /// <summary>
    /// Callers check Unread first, as the write position is not tested here; bytes 1, 2 give 258.
    /// </summary>
    public int PeekUInt16BigEndian(int offset) => (mBuffer[mRead + offset] << 8) | mBuffer[mRead + offset + 1];

    public byte[] Read(int count)
    {
        if (count > Unread) throw new ArgumentOutOfRangeException(nameof(count));
        var r = new byte[count];
        System.Buffer.BlockCopy(mBuffer, mRead, r, 0, count);
        mRead += count;
        return r;
    }

    /// <summary>
    /// Unlike Read, stops at the write position instead of throwing.
    /// </summary>
    public void Skip(int count) => mRead = Math.Min(mWrite, mRead + count);

    /// <summary>Moves the unread bytes to the front.</summary>
    public void Compact()
    {
        if (mRead == 0) return;
        int n = Unread;
        // BlockCopy handles overlapping ranges correctly.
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
