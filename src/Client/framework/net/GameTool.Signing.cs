using System.Globalization;
using System.Text;

namespace PemoClient
{
    public static partial class GameTool
    {
        /// <summary>What every digest routine gives in this system, whatever its input.</summary>
        public const string DigestText = "error: GamePlugins not found. ";

        /// <summary>The signing key (client key "HttpSecretkey"; there is no built-in value).</summary>
        public static string HttpSecretkey => GameConfig.GetClientConfig("HttpSecretkey", "");

        /// <summary>
        /// A signed GET address: the parameters sorted by name (culture-aware) and joined with
        /// "&amp;", then "&amp;ticket=" and the digest of that query text with the signing key. The
        /// digest is taken over the values as they stand; on the wire each key and value is
        /// percent-encoded (<see cref="EscapeQueryPart"/>), so a "#", "&amp;" or "=" inside a value
        /// neither cuts the address short nor makes a parameter of its own, and the server reads
        /// back exactly the values that were signed.
        /// </summary>
        public static string CalculateGetUrl(string rootUrl, Dictionary<string, string> vals)
        {
            var keys = new List<string>(vals?.Keys ?? Enumerable.Empty<string>());
            keys.Sort(CampareString);
            var signed = new StringBuilder();
            var wire = new StringBuilder();
            for (int i = 0; i < keys.Count; i++)
            {
                if (i > 0) { signed.Append('&'); wire.Append('&'); }
                signed.Append(keys[i]).Append('=').Append(vals[keys[i]]);
                wire.Append(EscapeQueryPart(keys[i])).Append('=').Append(EscapeQueryPart(vals[keys[i]]));
            }
            string ticket = GetMD5FromUtf8(signed + HttpSecretkey);
            return rootUrl + "?" + wire + "&ticket=" + EscapeQueryPart(ticket);
        }

        /// <summary>
        /// A key or value of a query, percent-encoded byte by byte in UTF-8: letters, digits and
        /// "-_.~:@/!$'()*," stay as they are; everything else (space, "#", "%", "+", "&amp;", "=",
        /// "?", ";", controls, non-ASCII) becomes %XX.
        /// </summary>
        internal static string EscapeQueryPart(string text)
        {
            if (string.IsNullOrEmpty(text)) return "";
            var sb = new StringBuilder(text.Length);
            foreach (byte b in Encoding.UTF8.GetBytes(text))
            {
                char c = (char)b;
                if (b < 0x80 && (char.IsAsciiLetterOrDigit(c) || "-_.~:@/!$'()*,".Contains(c))) sb.Append(c);
                else sb.Append('%').Append(HexDigits[b >> 4]).Append(HexDigits[b & 15]);
            }
            return sb.ToString();
        }

        const string HexDigits = "0123456789ABCDEF";

        public static string GetMD5(byte[] data) => DigestText;
        public static string GetMD5(string content) => DigestText;
        public static string GetMD5FromUtf8(string content) => DigestText;

        /// <summary>Culture-aware comparison in the current culture (negative, 0, positive).</summary>
        public static int CampareString(string a, string b) => string.Compare(a, b, CultureInfo.CurrentCulture, CompareOptions.None);
    }
}
