using System.Collections;
using System.Text;
using Engine.Logging;
using Engine.Net;

namespace PemoClient
{
    public delegate void HttpSuccessCallBack(byte[] data);
    public delegate void HttpFailCallBack(string msg);
    public delegate void HttpLuaCallBack(string data);

    /// <summary>
    /// One GET or form POST run as a routine on the entry component; the outcome goes to the
    /// success callback (the body) or the failure callback (the error text), exactly once.
    /// </summary>
    public static class HttpRequest
    {
        /// <summary>Seconds a request may take before it fails as a network error ("Request timeout").</summary>
        public static float TimeoutSeconds { get; set; } = 30f;

        public static void CreateGetRequest(string url, HttpSuccessCallBack success, HttpFailCallBack fail)
            => AppInterface.StartCoroutine(CreateGetRequestItor(url, success, fail));

        public static void CreateGetRequest(string url, HttpLuaCallBack success, HttpLuaCallBack fail)
            => AppInterface.StartCoroutine(Run(WebRequest.Get(Wire(url)), url, Need(success, fail, d => success(Encoding.UTF8.GetString(d))), m => fail(m)));

        public static void CreateGetRequestRawData(string url, HttpSuccessCallBack success, HttpLuaCallBack fail)
            => AppInterface.StartCoroutine(Run(WebRequest.Get(Wire(url)), url, Need(success, fail, d => success(d)), m => fail(m)));

        public static void CreatePostRequest(string url, WebForm form, HttpSuccessCallBack success, HttpFailCallBack fail)
            => AppInterface.StartCoroutine(CreatePostRequestItor(url, form, success, fail));

        public static void CreatePostRequest(string url, WebForm form, HttpLuaCallBack success, HttpLuaCallBack fail)
            => AppInterface.StartCoroutine(Run(Post(url, form), url, Need(success, fail, d => success(Encoding.UTF8.GetString(d))), m => fail(m)));

        /// <summary>The GET routine, not started (callers run it inside their own routines).</summary>
        public static IEnumerator CreateGetRequestItor(string url, HttpSuccessCallBack success, HttpFailCallBack fail)
            => Run(WebRequest.Get(Wire(url)), url, Need(success, fail, d => success(d)), m => fail(m));

        /// <summary>The GET routine for a body of at most <paramref name="maxBytes"/>: a longer one fails as a network error.</summary>
        public static IEnumerator CreateGetRequestItor(string url, long maxBytes, HttpSuccessCallBack success, HttpFailCallBack fail)
        {
            var req = WebRequest.Get(Wire(url));
            req.MaxResponseBytes = maxBytes;
            return Run(req, url, Need(success, fail, d => success(d)), m => fail(m));
        }

        public static IEnumerator CreatePostRequestItor(string url, WebForm form, HttpSuccessCallBack success, HttpFailCallBack fail)
            => Run(Post(url, form), url, Need(success, fail, d => success(d)), m => fail(m));

        /// <summary>Both callbacks must be given: a missing one is the caller's error, reported at once.</summary>
        static Action<byte[]> Need(object success, object fail, Action<byte[]> onSuccess)
        {
            if (success == null) throw new ArgumentNullException(nameof(success));
            if (fail == null) throw new ArgumentNullException(nameof(fail));
            return onSuccess;
        }

        static WebRequest Post(string url, WebForm form)
            => WebRequest.Post(Wire(url), (form ?? new WebForm()).Encode(), WebForm.ContentType);

        static IEnumerator Run(WebRequest req, string url, Action<byte[]> success, Action<string> fail)
        {
            try
            {
                req.TimeoutSeconds = TimeoutSeconds;
                req.Send();
                yield return req;
                if (req.IsNetworkError || req.IsHttpError)
                {
                    Log.Error("Http Failed:" + url + " \nMsg: " + req.Error);
                    fail(req.Error);
                }
                else success(req.ResponseBytes);
            }
            finally { req.Dispose(); }
        }

        /// <summary>
        /// The address as it goes on the wire: characters a URL cannot carry (blanks, quotes,
        /// non-ASCII...) are percent-encoded in UTF-8; everything else, "&amp;" and "=" included, stays.
        /// </summary>
        internal static string Wire(string url)
        {
            url ??= "";
            StringBuilder sb = null;
            for (int i = 0; i < url.Length; i++)
            {
                char c = url[i];
                if (CanCarry(c)) { sb?.Append(c); continue; }
                sb ??= new StringBuilder(url, 0, i, url.Length + 16);
                int len = char.IsHighSurrogate(c) && i + 1 < url.Length ? 2 : 1;
                foreach (byte b in Encoding.UTF8.GetBytes(url.Substring(i, len))) sb.Append('%').Append(b.ToString("X2"));
                i += len - 1;
            }
            return sb?.ToString() ?? url;
        }

        static bool CanCarry(char c)
            => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
               || "-._~:/?#[]@!$&'()*+,;=%".IndexOf(c) >= 0;
    }
}
