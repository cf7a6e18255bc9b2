/*
 * Reads whole files through web requests, either waiting in place or in a coroutine, and joins
 * paths for the callers. Both reads give null on a network or HTTP error and dispose their
 * request.
 */
using System.Collections;
using Engine.Net;

namespace PemoClient
{
    public static class FileUtils
    {
        /// <summary>Reads a whole packaged or local file through a request; none on failure.</summary>
        public static byte[] GetFileData(string path)
        {
            var req = WebRequest.Get(path);
            try
            {
                req.Wait();
                if (req.IsNetworkError || req.IsHttpError) return null;
                return req.ResponseBytes;
            }
            finally { req.Dispose(); }
        }

        /// <summary>
        /// Returns at once; the callback runs when the request ends and must expect null for a
        /// failed read.
        /// </summary>
        public static void GetFileDataAsync(string path, Action<byte[]> callback)
        {
            AppInterface.StartCoroutine(ReadAsync(path, callback));
        }

        static IEnumerator ReadAsync(string path, Action<byte[]> callback)
        {
            var req = WebRequest.Get(path).Send();
            yield return req;
            // The bytes are taken before the request is disposed.
            byte[] data = req.IsNetworkError || req.IsHttpError ? null : req.ResponseBytes;
            req.Dispose();
            callback?.Invoke(data);
        }

        /// <summary>Joins two paths with one "/" and turns backslashes into forward slashes.</summary>
        public static string CombinePath(string p1, string p2)
        {
            p1 ??= ""; p2 ??= "";
            string joined;
            // An absolute second path replaces the first: "data" and "C:\x.png" give "C:/x.png",
            // while "data\" and "x.png" give "data/x.png".
            if (p1.Length == 0 || IsAbsolute(p2)) joined = p2;
            else if (p1.EndsWith("/") || p1.EndsWith("\\")) joined = p1 + p2;
            else joined = p1 + "/" + p2;
            return joined.Replace('\\', '/');
        }

        /// <summary>
        /// Absolute means a leading slash or backslash, a "://" anywhere, or a letter followed by a
        /// colon.
        /// </summary>
        static bool IsAbsolute(string p)
            => p.StartsWith("/") || p.StartsWith("\\") || p.Contains("://") || (p.Length >= 2 && p[1] == ':' && char.IsLetter(p[0]));
    }
}
