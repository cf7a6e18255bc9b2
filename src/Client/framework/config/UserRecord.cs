using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;

namespace PemoClient
{
    /// <summary>Persistent key-to-text client records in "user2.ndb", with a cache in front.</summary>
    public class UserRecord : Singleton<UserRecord>
    {
        SqliteTool mSqlTool;
        readonly string mDbName = "user2.ndb";
        readonly Dictionary<string, string> mRecordMap = new();

        public bool IsOpen => mSqlTool != null && mSqlTool.IsOpen;

        const string CreateStatement = "CREATE TABLE IF NOT EXISTS ClientInfo(ClientKey char(512),ClientValue char(512),PRIMARY KEY (ClientKey))";

        /// <summary>
        /// Opens the records database when none is open. A damaged file is moved aside and
        /// replaced; a failed open or table creation is logged and leaves no database, so the next
        /// call tries again; records meanwhile live in memory only.
        /// </summary>
        public void InitDB()
        {
            if (mSqlTool != null) return;
            string folder = Application.PersistentDataPath;
            if (!folder.EndsWith("/")) folder += "/";
            string path = folder + mDbName;
            try { DataFiles.PrepareFile(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A path that cannot be used fails as an open does, with the same line; records stay
                // in memory and the next call tries again.
                Log.Error("Sqlite: " + e.Message);
                Log.Error("Create ClientInfo DB Fail!");
                return;
            }
            var tool = new SqliteTool();
            tool.OpenDB("URI=file:" + path);
            bool ok = tool.IsOpen && tool.ExecuteCmd(CreateStatement);
            if (!ok && DataFiles.IsDamage(tool.LastErrorCode))
            {
                // A damaged file is kept aside and replaced; the records of this process go into the new one.
                tool.CloseDB();
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                if (DataFiles.MoveAside(path, "UserRecord") != null)
                {
                    DataFiles.PrepareFile(path);
                    tool.OpenDB("URI=file:" + path);
                    ok = tool.IsOpen && tool.ExecuteCmd(CreateStatement);
                    if (ok)
                        foreach (var kv in mRecordMap)
                            tool.ExecuteCmd("INSERT OR REPLACE INTO ClientInfo(ClientKey, ClientValue) VALUES($key, $value)", ("$key", kv.Key), ("$value", kv.Value ?? ""));
                }
            }
            if (!ok)
            {
                Log.Error("Create ClientInfo DB Fail!");
                tool.CloseDB();
                return;
            }
            mSqlTool = tool;
        }

        /// <summary>
        /// The map is kept, so values already seen can still be read, and InitDB can open the file
        /// again.
        /// </summary>
        public void CloseDB()
        {
            if (mSqlTool == null) return;
            mSqlTool.CloseDB();
            mSqlTool = null;
        }

        /// <summary>
        /// Looks in the map, then in the table, and remembers a value found there. Null can mean a
        /// missing key, no open database or a failed query; a miss is not remembered, so the next
        /// call asks the table again.
        /// </summary>
        public string GetRecord(string key)
        {
            if (key == null) return null;
            if (mRecordMap.TryGetValue(key, out var v)) return v;
            if (mSqlTool == null || !mSqlTool.IsOpen) return null;
            var reader = mSqlTool.ExecuteQuery("SELECT ClientValue FROM ClientInfo WHERE ClientKey = $key", ("$key", key));
            if (reader == null) return null;
            try
            {
                if (reader.Read())
                {
                    v = reader.IsDBNull(0) ? "" : reader.GetString(0);
                    mRecordMap[key] = v;
                    return v;
                }
            }
            catch (Exception e) { Log.Error("Sqlite: " + e.Message); }
            return null;
        }

        public void SetRecord(string key, string value)
        {
            if (key == null) return;
            // The map takes the value before the table does, so this process keeps it even when
            // the write fails or no database is open.
            mRecordMap[key] = value;
            if (mSqlTool != null && mSqlTool.IsOpen)
                mSqlTool.ExecuteCmd("INSERT OR REPLACE INTO ClientInfo(ClientKey, ClientValue) VALUES($key, $value)", ("$key", key), ("$value", value ?? ""));
        }

        public void SetString(string key, string value) => SetRecord(key, value);
        public string GetString(string key, string defaultValue) => GetRecord(key) ?? defaultValue;

        public void SetInt(string key, int value) => SetRecord(key, value.ToString(CultureInfo.InvariantCulture));
        public int GetInt(string key, int defaultValue)
        {
            var s = GetRecord(key);
            // Text that is no int gives the default: "-5" is read as -5, while "abc" and
            // "2147483648", one above the int range, do not parse.
            return !string.IsNullOrEmpty(s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
        }

        public void SetBool(string key, bool value) => SetRecord(key, value ? "True" : "False");
        public bool GetBool(string key, bool defaultValue)
        {
            var s = GetRecord(key);
            return !string.IsNullOrEmpty(s) && bool.TryParse(s, out var v) ? v : defaultValue;
        }

        /// <summary>Forgets cached values (a new process would not have them).</summary>
        internal void ClearCache() => mRecordMap.Clear();

        public static UserRecord GetInstance() => Instance;
    }
}
