using System.IO.Compression;

namespace Engine.Assets;

/// <summary>
/// Ceilings for everything the game inflates from files it did not make itself (bundles and
/// lists of the hot update): a few compressed bytes can stand for gigabytes, so every
/// decompression reads in pieces and stops at a ceiling, the size an archive lists for an entry
/// where it lists one, else a stated limit.
/// </summary>
public static class Inflation
{
    /// <summary>The most one entry of a bundle or script archive may hold once inflated.</summary>
    public const int MaxEntryBytes = 64 * 1024 * 1024;
    /// <summary>The most the entries of one archive may list together.</summary>
    public const long MaxArchiveBytes = 256L * 1024 * 1024;
    /// <summary>The most an inflated file list or script list may hold.</summary>
    public const int MaxListBytes = 4 * 1024 * 1024;

    /// <summary>Thrown when inflation passes its ceiling; the message names the ceiling.</summary>
    public sealed class LimitException : IOException
    {
        public LimitException(string message) : base(message) { }
    }

    /// <summary>
    /// Reads a decompressing stream that should give exactly <paramref name="listed"/> bytes into
    /// one array of that size. A listed size above <paramref name="ceiling"/>, or a stream that
    /// gives more than it listed, throws <see cref="LimitException"/>; one that gives less throws
    /// <see cref="InvalidDataException"/>. Nothing beyond the listed size is ever kept.
    /// </summary>
    public static byte[] ReadExactly(Stream s, long listed, long ceiling, string what)
    {
        if (listed < 0 || listed > ceiling)
            throw new LimitException(what + " lists " + listed + " bytes, over the limit of " + ceiling);
        var bytes = new byte[listed];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = s.Read(bytes, read, bytes.Length - read);
            if (n <= 0) throw new InvalidDataException(what + " ends after " + read + " of its " + listed + " bytes");
            read += n;
        }
        Span<byte> probe = stackalloc byte[1];
        if (s.Read(probe) > 0) throw new LimitException(what + " inflates past its listed " + listed + " bytes");
        return bytes;
    }

    /// <summary>
    /// Copies a decompressing stream of unknown length in 64 KiB pieces, up to the ceiling; one
    /// byte more throws <see cref="LimitException"/>.
    /// </summary>
    public static byte[] ReadAll(Stream s, int ceiling, string what)
    {
        using var output = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + n > ceiling) throw new LimitException(what + " inflates past the limit of " + ceiling + " bytes");
            output.Write(buffer, 0, n);
        }
        return output.ToArray();
    }

    static readonly uint[] sCrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    /// <summary>The zip format's CRC-32 (reflected, polynomial 0xEDB88320), fed in pieces; start at 0xFFFFFFFF, invert at the end.</summary>
    static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = sCrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Whether bytes that begin like a zip archive read as one whose entries stay within their
    /// ceilings: each entry within <see cref="MaxEntryBytes"/> and no more than it lists, all of
    /// them within <see cref="MaxArchiveBytes"/>. Each entry is inflated and dropped piece by
    /// piece, never kept, and must match the checksum it lists (a reader may stop at the listed
    /// size, so an entry that would inflate past it reads as other bytes). Bytes that are not a
    /// zip have nothing to inflate and pass.
    /// </summary>
    public static bool CheckZip(byte[] data, out string why)
    {
        why = null;
        if (data == null || data.Length < 4 || data[0] != 'P' || data[1] != 'K') return true;
        try
        {
            using var archive = new ZipArchive(new MemoryStream(data, false), ZipArchiveMode.Read);
            long total = 0;
            var buffer = new byte[64 * 1024];
            foreach (var entry in archive.Entries)
            {
                var what = "entry " + entry.FullName;
                if (entry.Length > MaxEntryBytes) throw new LimitException(what + " lists " + entry.Length + " bytes, over the limit of " + MaxEntryBytes);
                total += entry.Length;
                if (total > MaxArchiveBytes) throw new LimitException("the entries list more than " + MaxArchiveBytes + " bytes together");
                using var s = entry.Open();
                long got = 0;
                uint crc = 0xFFFFFFFF;
                int n;
                while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
                {
                    if ((got += n) > entry.Length) throw new LimitException(what + " inflates past its listed " + entry.Length + " bytes");
                    crc = Crc32(crc, buffer.AsSpan(0, n));
                }
                if (got != entry.Length) throw new InvalidDataException(what + " ends after " + got + " of its " + entry.Length + " bytes");
                if (~crc != entry.Crc32) throw new LimitException(what + " does not inflate to the " + entry.Length + " bytes it lists (checksum differs)");
            }
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            why = e is LimitException ? e.Message : "not a readable zip (" + e.Message + ")";
            return false;
        }
    }
}
