/*
 * Keeps a resource as bytes and as text: one built from bytes decodes them when Text is first read
 * and caches the result, one built from text encodes it at once.
 */
namespace Engine.Assets;

/// <summary>A text or binary resource.</summary>
public sealed class TextAsset
{
    public string Name { get; }
    public byte[] Bytes { get; }
    string mText;
    public TextAsset(string name, byte[] bytes) { Name = name; Bytes = bytes ?? Array.Empty<byte>(); }
    public TextAsset(string name, string text) { Name = name; mText = text ?? ""; Bytes = System.Text.Encoding.UTF8.GetBytes(mText); }
    /// <summary>UTF-8 text, without a leading byte-order mark.</summary>
    public string Text => mText ??= DecodeUtf8(Bytes);

    public static string DecodeUtf8(byte[] b)
    {
        if (b == null) return "";
        // EF BB BF 41 starts at 3 and gives "A"; arrays under three bytes start at 0.
        int start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(b, start, b.Length - start);
    }
    public override string ToString() => Name;
}
