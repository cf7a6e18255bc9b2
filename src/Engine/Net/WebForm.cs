using System.Text;

namespace Engine.Net;

/// <summary>Fields of a form POST, sent as application/x-www-form-urlencoded.</summary>
public sealed class WebForm
{
    public const string ContentType = "application/x-www-form-urlencoded";
    readonly List<KeyValuePair<string, string>> mFields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => mFields;

    public void AddField(string name, string value) => mFields.Add(new(name ?? "", value ?? ""));

    public void AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The encoded body: names and values percent-encoded in UTF-8, blanks as "+".</summary>
    public byte[] Encode()
    {
        var sb = new StringBuilder();
        foreach (var f in mFields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Escape(f.Key)).Append('=').Append(Escape(f.Value));
        }
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    static string Escape(string s) => Uri.EscapeDataString(s).Replace("%20", "+");
}
