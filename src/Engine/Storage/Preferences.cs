using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>
/// The key-value preferences store with integer, float and text values: a SQLite file in the
/// persistent data folder (owner-only), written through on each set so a crash loses nothing.
/// A damaged file is moved aside and replaced (see <see cref="DataFiles"/>).
/// </summary>
public static class Preferences
{
    static SqliteConnection sConn;
    static string sPath;
    static readonly Dictionary<string, string> sMemory = new();
    static readonly object sLock = new();

    public const string FileName = "prefs.db";

    /// <summary>The file in use; opened lazily in the persistent data folder.</summary>
    public static string FilePath => sPath ?? Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>Uses another file (tests give each their own); closes the current one.</summary>
    public static void Open(string path)
    {
        lock (sLock) { Close(); sPath = path; }
    }

    public static void Close()
    {
        lock (sLock)
        {
            sConn?.Dispose();
            sConn = null;
            sMemory.Clear();
        }
    }

    static SqliteConnection Conn()
    {
        if (sConn != null) return sConn;
        var path = FilePath;
        try { sConn = OpenFile(path); }
        catch (SqliteException e) when (DataFiles.IsDamage(e.SqliteErrorCode)) { sConn = Replace(path); }
        catch (Exception e)
        {
            Log.WarningOnce("prefs-open", "Preferences: cannot open " + path + ": " + e.Message + " (kept in memory)");
        }
        return sConn;
    }

    /// <summary>Opens the file (owner-only) and reads every value into memory.</summary>
    static SqliteConnection OpenFile(string path)
    {
        DataFiles.PrepareFile(path);
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            c.Open();
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "CREATE TABLE IF NOT EXISTS Prefs(Key TEXT PRIMARY KEY, Value TEXT); PRAGMA journal_mode=WAL;";
                cmd.ExecuteNonQuery();
            }
            var read = new Dictionary<string, string>();
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT Key, Value FROM Prefs";
                using var r = cmd.ExecuteReader();
                while (r.Read()) read[r.GetString(0)] = r.IsDBNull(1) ? "" : r.GetString(1);
            }
            // Values set while the file could not be used win over what it held.
            foreach (var kv in read) sMemory.TryAdd(kv.Key, kv.Value);
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The file is damaged: it is moved aside, a fresh one is made, and everything known in
    /// memory is written to it, so the values of this session and every later change are kept.
    /// </summary>
    static SqliteConnection Replace(string path)
    {
        sConn?.Dispose();
        sConn = null;
        SqliteConnection.ClearAllPools();
        if (DataFiles.MoveAside(path, "Preferences") == null) return null;
        try
        {
            var c = OpenFile(path);
            using var tx = c.BeginTransaction();
            foreach (var kv in sMemory) Write(c, kv.Key, kv.Value);
            tx.Commit();
            return c;
        }
        catch (Exception e)
        {
            Log.WarningOnce("prefs-open", "Preferences: cannot make a fresh " + path + ": " + e.Message + " (kept in memory)");
            return null;
        }
    }

    static void Write(SqliteConnection c, string key, string value)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT OR REPLACE INTO Prefs(Key, Value) VALUES($k, $v)";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$v", value ?? "");
        cmd.ExecuteNonQuery();
    }

    /// <summary>Runs a write; damage found on the way replaces the file (which then holds the memory, this write included).</summary>
    static void Change(Action<SqliteConnection> write)
    {
        var c = Conn();
        if (c == null) return;
        try { write(c); }
        catch (SqliteException e) when (DataFiles.IsDamage(e.SqliteErrorCode)) { sConn = Replace(FilePath); }
        catch (Exception e) { Log.WarningOnce("prefs-write", "Preferences: write failed: " + e.Message); }
    }

    static string Get(string key)
    {
        lock (sLock) { Conn(); return sMemory.TryGetValue(key ?? "", out var v) ? v : null; }
    }

    static void Put(string key, string value)
    {
        if (key == null) return;
        lock (sLock)
        {
            Conn();
            sMemory[key] = value;
            Change(c => Write(c, key, value));
        }
    }

    /// <summary>
    /// Writes several values in one transaction: after a crash the file holds all of them or
    /// none (a purchase's balances and goods belong together).
    /// </summary>
    public static void SetMany(IReadOnlyList<(string key, string value)> values)
    {
        if (values == null || values.Count == 0) return;
        lock (sLock)
        {
            var c = Conn();
            foreach (var (k, v) in values) if (k != null) sMemory[k] = v ?? "";
            if (c == null) return;
            try
            {
                using var tx = c.BeginTransaction();
                using var cmd = c.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT OR REPLACE INTO Prefs(Key, Value) VALUES($k, $v)";
                var pk = cmd.Parameters.Add("$k", SqliteType.Text);
                var pv = cmd.Parameters.Add("$v", SqliteType.Text);
                foreach (var (k, v) in values)
                {
                    if (k == null) continue;
                    pk.Value = k; pv.Value = v ?? "";
                    cmd.ExecuteNonQuery();
                }
                tx.Commit();
            }
            catch (Exception e) { Log.WarningOnce("prefs-write", "Preferences: write failed: " + e.Message); }
        }
    }

    public static bool HasKey(string key) => Get(key) != null;

    public static void DeleteKey(string key)
    {
        lock (sLock)
        {
            Conn();
            sMemory.Remove(key ?? "");
            Change(c =>
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = "DELETE FROM Prefs WHERE Key = $k";
                cmd.Parameters.AddWithValue("$k", key ?? "");
                cmd.ExecuteNonQuery();
            });
        }
    }

    public static void DeleteAll()
    {
        lock (sLock)
        {
            Conn();
            sMemory.Clear();
            Change(c =>
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = "DELETE FROM Prefs";
                cmd.ExecuteNonQuery();
            });
        }
    }

    public static IReadOnlyList<string> Keys() { lock (sLock) { Conn(); return sMemory.Keys.ToList(); } }

    public static int GetInt(string key, int defaultValue = 0)
        => int.TryParse(Get(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    public static void SetInt(string key, int value) => Put(key, value.ToString(CultureInfo.InvariantCulture));
    public static float GetFloat(string key, float defaultValue = 0)
        => float.TryParse(Get(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    public static void SetFloat(string key, float value) => Put(key, value.ToString("R", CultureInfo.InvariantCulture));
    public static string GetString(string key, string defaultValue = "") => Get(key) ?? defaultValue;
    public static void SetString(string key, string value) => Put(key, value ?? "");
    /// <summary>Everything is written through already; kept for callers that save explicitly.</summary>
    public static void Save() { }
}
