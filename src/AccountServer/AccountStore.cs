/*
 * Keeps player accounts in a SQLite file and checks passwords against salted hashes. The
 * constructor prepares the folder, file and table, so the other methods can assume the table
 * exists. Authenticate turns a name and password into a row id, and GetContent and SetContent work
 * from that id without looking at the password again. Each call opens its own connection through
 * Open; TryCreate and SetContent also share one write lock, while reads take none and rely on WAL
 * to run beside a writer.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace AccountServer;

/// <summary>
/// Accounts in SQLite: name, salted PBKDF2 hash of the password and the profile text. One
/// connection per call (pooled), WAL journal; writes are serialised by a lock so concurrent
/// savers never meet a busy database.
/// </summary>
public sealed class AccountStore
{
    /// <summary>
    /// Used for new hashes and stored with each row. Authenticate uses the row's own count, so
    /// changing this leaves existing accounts able to log in.
    /// </summary>
    public const int Iterations = 100_000;
    const int SaltSize = 16, HashSize = 32;

    readonly string mConnectionString;
    /// <summary>
    /// Covers this instance only; a writer elsewhere is waited for through the busy timeout set in
    /// Open.
    /// </summary>
    readonly object mWriteLock = new();
    static readonly byte[] sDummySalt = RandomNumberGenerator.GetBytes(SaltSize);

    public AccountStore(string dbPath)
    {
        // GetFullPath comes first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(dbPath))!);
        mConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = dbPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        // Has to come before Open, which would create the file itself with default permissions.
        // SQLite accepts the empty file as a new database; an existing file keeps its mode.
        if (!File.Exists(dbPath) && !OperatingSystem.IsWindows())
        {
            // Owner-only from the start: the file holds the password hashes.
            using (File.Create(dbPath)) { }
            File.SetUnixFileMode(dbPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        using var c = Open();
        // The journal mode is remembered in the database file, so setting it once here is enough,
        // unlike the busy timeout, which belongs to a connection.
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
        Exec(c, "PRAGMA busy_timeout=10000;");
        return c;
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Creation and login both derive through here. Rows record salt and iterations but not the
    /// algorithm or encoding, so changing either would make stored hashes stop matching.
    /// </summary>
    static byte[] Hash(string password, byte[] salt, int iterations)
        => Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashSize);

    /// <summary>False when the name is taken.</summary>
    public bool TryCreate(string name, string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltSize);
        // Derived before taking the lock, so the slow work does not hold up other writers.
        var hash = Hash(password, salt, Iterations);
        lock (mWriteLock)
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO accounts(name, salt, hash, iterations) VALUES($n, $s, $h, $i)";
            cmd.Parameters.AddWithValue("$n", name);
            cmd.Parameters.AddWithValue("$s", salt);
            cmd.Parameters.AddWithValue("$h", hash);
            cmd.Parameters.AddWithValue("$i", Iterations);
            // No lookup comes first: the UNIQUE column decides, so of two simultaneous
            // registrations of a name one gets false. Errors other than code 19 go to the caller.
            try { cmd.ExecuteNonQuery(); return true; }
            catch (SqliteException e) when (e.SqliteErrorCode == 19) { return false; } // UNIQUE constraint
        }
    }

    /// <summary>The account's row id when the name exists and the password matches, else null.</summary>
    public long? Authenticate(string name, string password)
    {
        byte[] salt = null, hash = null;
        int iterations = Iterations;
        long id = 0;
        using (var c = Open())
        using (var cmd = c.CreateCommand())
        {
            // Names match by exact bytes under SQLite's default collation, so "Bob" and "bob" are
            // separate accounts.
            cmd.CommandText = "SELECT id, salt, hash, iterations FROM accounts WHERE name = $n";
            cmd.Parameters.AddWithValue("$n", name);
            using var r = cmd.ExecuteReader();
            if (r.Read())
            {
                id = r.GetInt64(0);
                salt = (byte[])r[1];
                hash = (byte[])r[2];
                iterations = r.GetInt32(3);
            }
        }
        if (hash == null)
        {
            // Same work for an unknown name, so timing does not tell which names exist.
            Hash(password, sDummySalt, Iterations);
            return null;
        }
        var given = Hash(password, salt, iterations);
        return CryptographicOperations.FixedTimeEquals(given, hash) ? id : null;
    }

    public string GetContent(long id)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT content FROM accounts WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", id);
        // An unknown id and a profile never saved both give "".
        return cmd.ExecuteScalar() as string ?? "";
    }

    public void SetContent(long id, string content)
    {
        lock (mWriteLock)
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE accounts SET content = $c WHERE id = $id";
            cmd.Parameters.AddWithValue("$c", content);
            cmd.Parameters.AddWithValue("$id", id);
            // An id with no row updates nothing and raises no error.
            cmd.ExecuteNonQuery();
        }
    }
}
