using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;

namespace PemoClient
{
    /// <summary>
    /// Where a bundle's file lies: recorded in the path database "game2.ndb" after a download
    /// (persistent folder), listed in the packaged file list "filelistx2.db", or by default in
    /// the packaged folder under its own name. Names and paths from the list and the database
    /// resolve only inside those two folders. Bundle names follow the asset manager's rule: they
    /// are case-blind and looked up lower-cased, so a download recorded as "UI/UiInitial.ab" is
    /// the file that opens for "ui/uiinitial.ab".
    /// </summary>
    public class AssetPathCache : Singleton<AssetPathCache>
    {
        const string CreateStatement = "CREATE TABLE IF NOT EXISTS ResInfo(BundleName char(256),FilePath char(256),Crc char(256), Version int,PRIMARY KEY (BundleName))";

        SqliteTool mSqlTool;
        readonly string mDbName = "game2.ndb";
        readonly Dictionary<string, string> mBundlePathMap = new(StringComparer.Ordinal);
        readonly string mFileListName = "filelistx2.db";
        readonly Dictionary<string, string> mBundlePathInternalMap = new(StringComparer.Ordinal);
        readonly Dictionary<string, string> mBundleCrcInternalMap = new(StringComparer.Ordinal);

        public bool IsDBOpen => mSqlTool != null && mSqlTool.IsOpen;

        /// <summary>Reads the packaged file list; a list that does not decompress leaves the maps empty.</summary>
        public void InitFileList()
        {
            var data = FileUtils.GetFileData(GetFileListPath());
            if (data == null || data.Length == 0) return;
            var text = ZipUtility.UnzipData(data);
            if (text == null) return;
            foreach (var raw in TextAsset.DecodeUtf8(text).Split('\r', '\n'))
            {
                if (raw.Length == 0) continue;
                var fields = raw.Split('|');
                if (fields.Length != 5) continue;
                // The first line of a bundle counts; a later one is reported and left out.
                var name = Key(fields[0]);
                if (!mBundlePathInternalMap.TryAdd(name, fields[1]))
                {
                    Log.Error("AssetPathCache: bundle " + fields[0] + " is listed twice in " + mFileListName + "; the first line is kept");
                    continue;
                }
                mBundleCrcInternalMap[name] = fields[3];
            }
        }

        /// <summary>Copies the packaged script list to the script host's saved copy; its bytes, or none.</summary>
        public byte[] InitScriptList()
        {
            var data = FileUtils.GetFileData(AssetConfig.StreamingAssetsPath + "script_list" + ".cfg");
            if (data == null || data.Length == 0) return data;
            try { DataFiles.WriteAllBytes(Application.PersistentDataPath + "/_list.db", data); }
            catch (Exception e) { Log.Error("AssetPathCache.InitScriptList: " + e.Message); }
            return data;
        }

        public void InitDB()
        {
            if (mSqlTool != null) return;
            var path = AssetConfig.PersistentDataPath + mDbName;
            try { DataFiles.PrepareFile(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("AssetPathCache: " + e.Message); return; }
            var tool = new SqliteTool();
            tool.OpenDB("URI=file:" + path);
            if (!tool.IsOpen) return;
            mSqlTool = tool;
            CreateDB();
        }

        public void CreateDB()
        {
            if (mSqlTool == null) return;
            if (!mSqlTool.ExecuteCmd(CreateStatement)) Log.Error("Create DB Fail!");
        }

        public void DropDB()
        {
            if (mSqlTool == null) return;
            if (!mSqlTool.ExecuteCmd("DELETE FROM ResInfo")) Log.Error("DROP DB Fail!");
        }

        public void CloseDB()
        {
            if (mSqlTool == null) return;
            mSqlTool.CloseDB();
            mSqlTool = null;
        }

        public string GetFileListPath() => AssetConfig.StreamingAssetsPath + mFileListName;

        /// <summary>The bundle's file; none (logged) when its name or recorded path would leave the content folders.</summary>
        public string GetBundlePath(string bundleName)
        {
            if (bundleName == null) return null;
            bundleName = Key(bundleName);
            if (mBundlePathMap.TryGetValue(bundleName, out var cached)) return cached;
            var path = GetBundlePathFromDB(bundleName);
            if (path != null) { mBundlePathMap[bundleName] = path; return path; }
            path = GetBundlePathInternal(bundleName);
            if (path != null) { mBundlePathMap[bundleName] = path; return path; }
            return Inside(AssetConfig.StreamingAssetsPath, bundleName, "bundle name");
        }

        public string GetBundlePathFromDB(string bundleName)
        {
            if (mSqlTool == null || bundleName == null) return null;
            var reader = mSqlTool.ExecuteQuery(SelectRow("FilePath, Version"), ("$name", Key(bundleName)));
            if (reader == null) return null;
            try
            {
                if (!reader.Read()) return null;
                string filePath = reader.IsDBNull(0) ? "" : reader.GetString(0);
                long version = reader.IsDBNull(1) ? 0 : reader.GetInt64(1);
                if (version > 0 && UpdatePaths.IsGameOwned(filePath))
                {
                    // Written by an update before it had a folder of its own: never a bundle.
                    Log.Error("AssetPathCache: refused the recorded path \"" + filePath + "\" of " + bundleName + ": it is one of the game's own files");
                    return null;
                }
                return Inside(version <= 0 ? AssetConfig.StreamingAssetsPath : AssetConfig.PersistentDataPath, filePath, "recorded path of " + bundleName);
            }
            catch (Exception e) { Log.Error("AssetPathCache: " + e.Message); return null; }
            finally { reader.Close(); }
        }

        public string GetBundlePathInternal(string bundleName)
        {
            if (bundleName == null || !mBundlePathInternalMap.TryGetValue(Key(bundleName), out var rel)) return null;
            return Inside(AssetConfig.StreamingAssetsPath, rel, "listed path of " + bundleName);
        }

        public string GetFileCrc(string bundleName)
        {
            if (bundleName == null) return null;
            bundleName = Key(bundleName);
            if (mSqlTool != null)
            {
                var reader = mSqlTool.ExecuteQuery(SelectRow("Crc"), ("$name", bundleName));
                if (reader != null)
                {
                    try { if (reader.Read() && !reader.IsDBNull(0)) return reader.GetString(0); }
                    catch (Exception e) { Log.Error("AssetPathCache: " + e.Message); }
                    finally { reader.Close(); }
                }
            }
            return mBundleCrcInternalMap.TryGetValue(bundleName, out var crc) ? crc : null;
        }

        /// <summary>Records a downloaded file; false without a database or when the path would leave the content folders.</summary>
        public bool UpdateDBCache(string bundleName, string filePath, string crc, int version)
        {
            if (bundleName == null) return false;
            if (version > 0 && UpdatePaths.IsGameOwned(filePath))
            {
                Log.Error("AssetPathCache: refused the path \"" + filePath + "\" of " + bundleName + ": it is one of the game's own files");
                return false;
            }
            var path = Inside(version <= 0 ? AssetConfig.StreamingAssetsPath : AssetConfig.PersistentDataPath, filePath, "path of " + bundleName);
            if (path == null) return false;
            var name = Key(bundleName);
            mBundlePathMap[name] = path;
            if (mSqlTool == null) return false;
            // A row an earlier version recorded under another spelling of the name gives way to this one.
            mSqlTool.ExecuteCmd("DELETE FROM ResInfo WHERE BundleName = $name COLLATE NOCASE AND BundleName <> $name", ("$name", name));
            return mSqlTool.ExecuteCmd("INSERT OR REPLACE INTO ResInfo(BundleName, FilePath, Crc, Version) VALUES($name, $path, $crc, $version)",
                ("$name", name), ("$path", filePath ?? ""), ("$crc", crc ?? ""), ("$version", version));
        }

        /// <summary>The one rule for bundle names, the asset manager's: case-blind, kept lower-cased.</summary>
        static string Key(string bundleName) => AssetManager.BundleKey(bundleName);

        // The row of a name, also one an earlier version recorded in another spelling (the exact one first).
        static string SelectRow(string columns)
            => "SELECT " + columns + " FROM ResInfo WHERE BundleName = $name COLLATE NOCASE ORDER BY BundleName = $name DESC LIMIT 1";

        public void ClearPathCache() => mBundlePathMap.Clear();

        public static AssetPathCache GetInstance() => Instance;

        /// <summary>
        /// The folder joined with a relative path from a list, the database or a caller; none
        /// (logged) for an absolute path or one with ".." steps, which could point anywhere.
        /// </summary>
        internal static string Inside(string folder, string relative, string what)
        {
            if (!IsSafeRelative(relative))
            {
                Log.Error("AssetPathCache: refused " + what + " \"" + relative + "\" (absolute or with ..)");
                return null;
            }
            return folder + relative;
        }

        internal static bool IsSafeRelative(string relative)
        {
            if (string.IsNullOrEmpty(relative)) return false;
            var p = relative.Replace('\\', '/');
            if (p.StartsWith('/') || Path.IsPathRooted(relative) || p.Contains(':')) return false;
            foreach (var seg in p.Split('/'))
                if (seg == "..") return false;
            return true;
        }

    }
}
