using Engine.Core;
using Engine.Logging;
using PemoClient.Lua;

namespace PemoClient
{
    /// <summary>
    /// Where the file calls open to scripts may reach: the persistent data folder, and there only
    /// below its top level, since the top level holds the player's own files (preferences,
    /// accounts, credentials, records, the log). A path is relative to the data folder, or absolute
    /// inside it (as a screenshot's path is handed out); ".." steps are refused, and so is a link
    /// that leads out of the folder or to its top level.
    /// </summary>
    public static class ScriptPaths
    {
        /// <summary>The full path of a file the scripts may read or write; a script error naming the path otherwise.</summary>
        public static string File(string path, string call) => Resolve(path, call, folder: false);

        /// <summary>
        /// The full path of a folder the scripts may make. One at the top level needs a name without
        /// a dot: every file the game keeps there has one, so no such folder can stand in its way.
        /// </summary>
        public static string Folder(string path, string call) => Resolve(path, call, folder: true);

        static string Resolve(string path, string call, bool folder)
        {
            if (string.IsNullOrEmpty(path) || path.Contains('\0')) throw Refused(call, path, "it is empty");
            var given = path.Replace('\\', '/');
            foreach (var seg in given.Split('/'))
                if (seg == "..") throw Refused(call, path, "it has \"..\" steps");
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.PersistentDataPath));
            var full = Path.GetFullPath(Path.IsPathRooted(given) ? given : Path.Combine(root, given));
            var rel = Path.GetRelativePath(root, full);
            if (rel == "." || rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel))
                throw Refused(call, path, "it is outside the game's data folder");

            // The path as the file system will follow it: every link on the way resolved.
            var real = root;
            foreach (var seg in rel.Split('/'))
            {
                var next = Path.Combine(real, seg);
                var info = new FileInfo(next);
                if (info.LinkTarget != null)
                {
                    next = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? next;
                    if (!Inside(root, next)) throw Refused(call, path, "a link on it leads out of the game's data folder");
                }
                real = next;
            }
            var realRel = Path.GetRelativePath(root, real);
            if (!Inside(root, real)) throw Refused(call, path, "it is outside the game's data folder");
            bool topLevel = !realRel.Contains('/');
            if (topLevel && !folder) throw Refused(call, path, "the top of the data folder holds the player's own files");
            if (topLevel && folder && realRel.Contains('.')) throw Refused(call, path, "a folder at the top of the data folder needs a name without a dot");
            return real;
        }

        static bool Inside(string root, string full)
        {
            var rel = Path.GetRelativePath(root, full);
            return rel != "." && !rel.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(rel);
        }

        static ScriptAccessException Refused(string call, string path, string why)
        {
            var text = call + ": refused the path \"" + path + "\" (" + why + ")";
            Log.Error(text);
            return new ScriptAccessException(text);
        }
    }
}
