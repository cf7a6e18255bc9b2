using Microsoft.Data.Sqlite;

namespace AccountServer;

/// <summary>
/// Accounts in one SQLite file, the embedded default. One connection per call (pooled), WAL
/// journal with full syncs, so an acknowledged save survives the process being killed; writes are
/// serialised by a lock so concurrent savers in this process never meet a busy database, and the
/// busy time-out covers a second process on the same file.
/// </summary>
public sealed class SqliteAccountStore : IAccountStore
{
    const int UniqueConstraint = 19;
    readonly string mConnectionString;
    readonly object mWriteLock = new();

    public string Kind => "SQLite";

    public SqliteAccountStore(string dbPath)
    {
        var full = Path.GetFullPath(dbPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        mConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        if (!File.Exists(full) && !OperatingSystem.IsWindows())
        {
            // Owner-only from the start: the file holds the password hashes.
            using (new FileStream(full, new FileStreamOptions
            {
                Mode = FileMode.CreateNew, Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            })) { }
        }
        using var c = Open();
        Exec(c, "PRAGMA journal_mode=WAL;");
        Exec(c, "CREATE TABLE IF NOT EXISTS accounts(" +
                "id INTEGER PRIMARY KEY AUTOINCREMENT, " +
                "name TEXT NOT NULL UNIQUE, " +
                "salt BLOB NOT NULL, hash BLOB NOT NULL, iterations INTEGER NOT NULL, " +
                "content TEXT NOT NULL DEFAULT '')");
    }

    SqliteConnection Open()
    {
        var c = new SqliteConnection(mConnectionString);
        c.Open();
        // FULL: the write-ahead log is synced at each commit, so a reply is only sent for a
        // save that is on disk.
        Exec(c, "PRAGMA busy_timeout=10000; PRAGMA synchronous=FULL;");
        return c;
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public bool TryCreate(string name, byte[] salt, byte[] hash, int iterations)
    {
        lock (mWriteLock)
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO accounts(name, salt, hash, iterations) VALUES($n, $s, $h, $i)";
            cmd.Parameters.AddWithValue("$n", name);
            cmd.Parameters.AddWithValue("$s", salt);
            cmd.Parameters.AddWithValue("$h", hash);
            cmd.Parameters.AddWithValue("$i", iterations);
            try { cmd.ExecuteNonQuery(); return true; }
            catch (SqliteException e) when (e.SqliteErrorCode == UniqueConstraint) { return false; }
        }
    }

    public StoredLogin Find(string name)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, salt, hash, iterations FROM accounts WHERE name = $n";
        cmd.Parameters.AddWithValue("$n", name);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new StoredLogin(r.GetInt64(0), (byte[])r[1], (byte[])r[2], r.GetInt32(3)) : null;
    }

    public string GetContent(long id, byte[] hash)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT content FROM accounts WHERE id = $id AND hash = $h";
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$h", hash);
        return cmd.ExecuteScalar() as string;
    }

    public bool SetContent(long id, byte[] hash, string content)
    {
        lock (mWriteLock)
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE accounts SET content = $c WHERE id = $id AND hash = $h";
            cmd.Parameters.AddWithValue("$c", content);
            cmd.Parameters.AddWithValue("$id", id);
            cmd.Parameters.AddWithValue("$h", hash);
            return cmd.ExecuteNonQuery() == 1;
        }
    }

    public void Dispose() => SqliteConnection.ClearAllPools();
}
