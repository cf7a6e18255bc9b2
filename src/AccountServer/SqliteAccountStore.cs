/*
 * Stores accounts in a local SQLite file, with reads and inserts on the caller's thread and
 * content saves on a thread of their own. SetContentAsync queues a PendingSave and returns its
 * task; WriteSaves takes the waiting saves as a batch, updates them in one transaction and
 * completes the tasks after the commit. TryCreate and the writer share mWriteLock, so one write at
 * a time runs in this process. Dispose closes the queue first and then waits for the writer to
 * empty it.
 */
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace AccountServer;

/// <summary>
/// Accounts in one SQLite file, the embedded default. One connection per call (pooled), WAL
/// journal synced at each commit, so an acknowledged save is on disk. Saves go through one
/// writer thread that commits every save waiting at that moment in one transaction (group
/// commit): one disk sync serves them all, and no saver meets a busy database. Writes are
/// serialised by a lock, and the busy time-out covers a second process on the same file.
/// </summary>
public sealed class SqliteAccountStore : IAccountStore
{
    /// <summary>
    /// SQLite's primary result code for a failed constraint; TryCreate meets it when the name is
    /// already in the UNIQUE column.
    /// </summary>
    const int UniqueConstraint = 19;
    readonly string mConnectionString;
    readonly object mWriteLock = new();
    /// <summary>
    /// Bounds one transaction, and so the time the write lock is held: 600 waiting saves go as 256,
    /// 256 and 88.
    /// </summary>
    const int MaxBatch = 256;

    /// <summary>
    /// Done becomes true when a row was updated, false when no row has this id and hash, and
    /// faulted when the batch failed.
    /// </summary>
    sealed record PendingSave(long Id, byte[] Hash, string Content, TaskCompletionSource<bool> Done);
    readonly BlockingCollection<PendingSave> mSaves = new();
    readonly Thread mWriter;

    public string Kind => "SQLite";

    public SqliteAccountStore(string dbPath)
    {
        var full = Path.GetFullPath(dbPath);
        // SQLite creates a missing file but not a missing folder.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        mConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        // Must come before the first Open, which would create the file with default permissions.
        // SQLite takes the empty file as a new database; an existing file keeps the permissions it
        // has.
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
        // Started last, when the table exists. As a background thread it does not keep the process
        // alive.
        mWriter = new Thread(WriteSaves) { IsBackground = true, Name = "account saves" };
        mWriter.Start();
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
            // Only a constraint failure becomes false; other database errors reach the caller.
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
        // Null means the id and hash match no row, while an account without a save gives "".
        return cmd.ExecuteScalar() as string;
    }

    public Task<bool> SetContentAsync(long id, byte[] hash, string content)
    {
        // Without this option a caller's continuation could run on the writer thread inside
        // TrySetResult and hold up the next batch.
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Add throws once Dispose has closed the queue; the caller gets that through the task, not
        // as an exception from this call.
        try { mSaves.Add(new PendingSave(id, hash, content, done)); }
        catch (InvalidOperationException) { done.SetException(new ObjectDisposedException(nameof(SqliteAccountStore))); }
        return done.Task;
    }

    void WriteSaves()
    {
        var batch = new List<PendingSave>(MaxBatch);
        try
        {
            // Blocks while the queue is empty and ends once it is both closed and empty, so saves
            // queued before Dispose are still written.
            foreach (var first in mSaves.GetConsumingEnumerable())
            {
                batch.Clear();
                batch.Add(first);
                while (batch.Count < MaxBatch && mSaves.TryTake(out var more)) batch.Add(more);
                // Results wait here until the commit, because a task must not report true for a
                // row that could still be rolled back.
                var results = new bool[batch.Count];
                try
                {
                    lock (mWriteLock)
                    {
                        using var c = Open();
                        using var tx = c.BeginTransaction();
                        using var cmd = c.CreateCommand();
                        cmd.Transaction = tx;
                        cmd.CommandText = "UPDATE accounts SET content = $c WHERE id = $id AND hash = $h";
                        // The command is built once per batch, and only the parameter values
                        // change from save to save.
                        var pc = cmd.Parameters.Add("$c", SqliteType.Text);
                        var pid = cmd.Parameters.Add("$id", SqliteType.Integer);
                        var ph = cmd.Parameters.Add("$h", SqliteType.Blob);
                        for (int i = 0; i < batch.Count; i++)
                        {
                            pc.Value = batch[i].Content;
                            pid.Value = batch[i].Id;
                            ph.Value = batch[i].Hash;
                            // Rows are updated in queue order, so of two saves for one account in
                            // a batch the later one stays.
                            results[i] = cmd.ExecuteNonQuery() == 1;
                        }
                        tx.Commit();
                    }
                }
                catch (Exception e)
                {
                    // The batch succeeds or fails as a whole: if the third of five updates throws,
                    // disposing the uncommitted transaction undoes the first two and all five
                    // tasks get the exception. The thread then goes on with the next batch.
                    foreach (var p in batch) p.Done.TrySetException(e);
                    continue;
                }
                for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
            }
        }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        // Closing the queue is what lets the writer's loop end; without it the Join below would
        // run its full ten seconds.
        mSaves.CompleteAdding();
        mWriter.Join(TimeSpan.FromSeconds(10));
        // Saves still queued when the wait runs out are failed, so their callers are not left
        // waiting.
        foreach (var p in mSaves) p.Done.TrySetException(new ObjectDisposedException(nameof(SqliteAccountStore)));
        // Pooled connections keep the file open after their own Dispose; this closes the idle
        // ones, for every SQLite pool in the process.
        SqliteConnection.ClearAllPools();
    }
}
