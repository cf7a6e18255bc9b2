using Engine.Storage;

namespace PemoClient
{
    /// <summary>The rules for paths and addresses that come from the resource server.</summary>
    public static class UpdatePaths
    {
        /// <summary>
        /// The update's own folder inside the data folder: every downloaded file lies under it,
        /// so no file-list line can reach a file of the game's own (preferences, records,
        /// credentials, the account database, the log). Recorded paths include it, so the path
        /// database keeps holding paths relative to the data folder.
        /// </summary>
        public const string Folder = "update/";

        /// <summary>Where a listed file lies on the device, relative to the data folder.</summary>
        public static string LocalPath(string filePath) => Folder + filePath;

        /// <summary>The top-level files and folders of the data folder that belong to the game, not to an update.</summary>
        static readonly string[] sGameOwned =
        {
            Preferences.FileName, "user2.ndb", "game2.ndb", ProtectedStore.FileName, ProtectedStore.KeyFileName,
            "accounts.db", "feedback.txt", "outLog.txt", "_list.db", GameTool.ScreenShotFolder,
        };

        /// <summary>
        /// A relative path that stays inside the folder it is joined to: not empty, not absolute,
        /// no ".." step, no backslash, no drive letter.
        /// </summary>
        public static bool IsSafeFilePath(string path)
            => !string.IsNullOrEmpty(path) && !path.Contains('\\') && AssetPathCache.IsSafeRelative(path);

        /// <summary>
        /// The path (relative to the data folder) is one of the game's own files, its journals or
        /// a damaged copy kept aside: "accounts.db", "prefs.db-wal", "user2.ndb.damaged-...".
        /// Records written before the update had its own folder may name such a path; they are
        /// not followed.
        /// </summary>
        public static bool IsGameOwned(string relative)
        {
            if (string.IsNullOrEmpty(relative)) return false;
            var p = relative.Replace('\\', '/').TrimStart('/');
            while (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
            int slash = p.IndexOf('/');
            var top = slash < 0 ? p : p[..slash];
            foreach (var name in sGameOwned)
            {
                if (!top.StartsWith(name, StringComparison.OrdinalIgnoreCase)) continue;
                if (top.Length == name.Length || top[name.Length] is '.' or '-') return true;
            }
            return false;
        }

        /// <summary>HTTPS anywhere; plain HTTP only to a loopback address.</summary>
        public static bool IsAllowedAddress(string url)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
            if (uri.Scheme == Uri.UriSchemeHttps) return true;
            if (uri.Scheme != Uri.UriSchemeHttp) return false;
            if (uri.IsLoopback) return true;
            return System.Net.IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip);
        }
    }
}
