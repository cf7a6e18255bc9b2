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
        /// A signed GET address: the parameters sorted by name (culture-aware), joined with "&amp;"
        /// as they are, then "&amp;ticket=" and the digest of the query text with the signing key.
        /// </summary>
        public static string CalculateGetUrl(string rootUrl, Dictionary<string, string> vals)
        {
            var keys = new List<string>(vals?.Keys ?? Enumerable.Empty<string>());
            keys.Sort(CampareString);
            var query = new StringBuilder();
            for (int i = 0; i < keys.Count; i++)
            {
                if (i > 0) query.Append('&');
                query.Append(keys[i]).Append('=').Append(vals[keys[i]]);
            }
            string ticket = GetMD5FromUtf8(query + HttpSecretkey);
            return rootUrl + "?" + query + "&ticket=" + ticket;
        }

        public static string GetMD5(byte[] data) => DigestText;
        public static string GetMD5(string content) => DigestText;
        public static string GetMD5FromUtf8(string content) => DigestText;

        /// <summary>Culture-aware comparison in the current culture (negative, 0, positive).</summary>
        public static int CampareString(string a, string b) => string.Compare(a, b, CultureInfo.CurrentCulture, CompareOptions.None);
    }
}
