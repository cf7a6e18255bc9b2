namespace Engine.Assets;

/// <summary>What is wrong with the bytes of a file that should hold UTF-8 text.</summary>
public enum TextFault
{
    None,
    /// <summary>No file at the path.</summary>
    Missing,
    /// <summary>A folder where the file should be.</summary>
    Folder,
    /// <summary>No bytes, or nothing but white space.</summary>
    Empty,
    /// <summary>UTF-16 (or UTF-32), with a byte-order mark or recognised by its zero bytes.</summary>
    Utf16,
    /// <summary>Bytes that are not UTF-8.</summary>
    NotUtf8,
    /// <summary>Valid UTF-8 holding control characters no text file has (binary data).</summary>
    Binary,
}

/// <summary>
/// Tells whether a data file is the UTF-8 text it should be (a UTF-8 byte-order mark is allowed
/// and dropped), so a reader can refuse a damaged file as a whole instead of reading half of it.
/// </summary>
public static class TextCheck
{
    static readonly System.Text.UTF8Encoding sStrict = new(false, true);

    /// <summary>The text of <paramref name="bytes"/>, or null with the fault.</summary>
    public static string Decode(byte[] bytes, out TextFault fault)
    {
        fault = TextFault.None;
        if (bytes == null || bytes.Length == 0) { fault = TextFault.Empty; return null; }
        if (IsUtf16(bytes)) { fault = TextFault.Utf16; return null; }
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        string text;
        try { text = sStrict.GetString(bytes, start, bytes.Length - start); }
        catch (System.Text.DecoderFallbackException) { fault = TextFault.NotUtf8; return null; }
        bool any = false;
        foreach (char c in text)
        {
            if (c < ' ' && c != '\t' && c != '\n' && c != '\r' && c != '\f') { fault = TextFault.Binary; return null; }
            if (!char.IsWhiteSpace(c)) any = true;
        }
        if (!any) { fault = TextFault.Empty; return null; }
        return text;
    }

    /// <summary>The fault of a file on disk (missing, a folder, or its bytes), None when it is good text.</summary>
    public static TextFault Inspect(string file, out string text)
    {
        text = null;
        if (Directory.Exists(file)) return TextFault.Folder;
        if (!File.Exists(file)) return TextFault.Missing;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return TextFault.Missing; }
        text = Decode(bytes, out var fault);
        return fault;
    }

    /// <summary>A byte-order mark of UTF-16 or UTF-32, or the zero bytes of UTF-16 Latin or CJK text without one.</summary>
    static bool IsUtf16(byte[] b)
    {
        if (b.Length >= 2 && ((b[0] == 0xFF && b[1] == 0xFE) || (b[0] == 0xFE && b[1] == 0xFF))) return true;
        if (b.Length >= 4 && b[0] == 0 && b[1] == 0 && b[2] == 0xFE && b[3] == 0xFF) return true;
        // Without a mark: ASCII in UTF-16 has a zero in every other byte; UTF-8 text has none.
        int n = Math.Min(b.Length, 4096), evenZeros = 0, oddZeros = 0;
        for (int i = 0; i < n; i++)
            if (b[i] == 0) { if ((i & 1) == 0) evenZeros++; else oddZeros++; }
        int half = n / 2;
        return half > 0 && (evenZeros > half * 0.3 || oddZeros > half * 0.3) && Math.Abs(evenZeros - oddZeros) > half * 0.2;
    }
}
