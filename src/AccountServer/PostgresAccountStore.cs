/*
 * Keeps the accounts in one PostgreSQL table, each call sending a single parameterised statement
 * through a shared data source. The constructor creates the table, so the other methods can rely
 * on it. Find gives the id and hash that GetContent and SetContentAsync then demand together, so a
 * login read before a password change stops matching afterwards. Races between servers are settled
 * by the database; the class holds no lock of its own.
 */
using Npgsql;

namespace AccountServer;

/// <summary>
/// Accounts in PostgreSQL, for several server processes on several machines over one database.
/// The schema is the SQLite one; the servers keep nothing of their own but the password digests,
/// so any of them can answer any request.
/// </summary>
public sealed class PostgresAccountStore : IAccountStore
{
    // Serialises the schema set-up of servers that start at the same moment.
    const long SchemaLock = 0x46475F4143434F;
    readonly NpgsqlDataSource mSource;

    public string Kind => "PostgreSQL";

    public PostgresAccountStore(string connectionString)
    {
        mSource = NpgsqlDataSource.Create(connectionString);
        using var c = mSource.OpenConnection();
        using var tx = c.BeginTransaction();
        // Held until the transaction ends, so a second server waits here and then finds the table;
        // two sessions running CREATE TABLE IF NOT EXISTS together can otherwise collide.
        Exec(c, "SELECT pg_advisory_xact_lock(" + SchemaLock + ")");
        Exec(c, "CREATE TABLE IF NOT EXISTS accounts(" +
                "id BIGSERIAL PRIMARY KEY, " +
                "name TEXT NOT NULL UNIQUE, " +
                "salt BYTEA NOT NULL, hash BYTEA NOT NULL, iterations INTEGER NOT NULL, " +
                "content TEXT NOT NULL DEFAULT '')");
        tx.Commit();
    }

    static void Exec(NpgsqlConnection c, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    public bool TryCreate(string name, byte[] salt, byte[] hash, int iterations)
    {
        using var cmd = mSource.CreateCommand(
            "INSERT INTO accounts(name, salt, hash, iterations) VALUES($1, $2, $3, $4) ON CONFLICT (name) DO NOTHING");
        // Unnamed parameters bind by position, so they must be added in the order $1 to $4.
        cmd.Parameters.AddWithValue(name);
        cmd.Parameters.AddWithValue(salt);
        cmd.Parameters.AddWithValue(hash);
        cmd.Parameters.AddWithValue(iterations);
        // A taken name inserts no row and raises no error: the count is 0 and the existing account
        // stays untouched.
        return cmd.ExecuteNonQuery() == 1;
    }

    public StoredLogin Find(string name)
    {
        using var cmd = mSource.CreateCommand("SELECT id, salt, hash, iterations FROM accounts WHERE name = $1");
        cmd.Parameters.AddWithValue(name);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new StoredLogin(r.GetInt64(0), (byte[])r[1], (byte[])r[2], r.GetInt32(3)) : null;
    }

    public string GetContent(long id, byte[] hash)
    {
        using var cmd = mSource.CreateCommand("SELECT content FROM accounts WHERE id = $1 AND hash = $2");
        cmd.Parameters.AddWithValue(id);
        cmd.Parameters.AddWithValue(hash);
        // Null means no row has this id and hash; an account that never saved gives "" from the
        // column's default.
        return cmd.ExecuteScalar() as string;
    }

    public async Task<bool> SetContentAsync(long id, byte[] hash, string content)
    {
        await using var cmd = mSource.CreateCommand("UPDATE accounts SET content = $1 WHERE id = $2 AND hash = $3");
        cmd.Parameters.AddWithValue(content);
        cmd.Parameters.AddWithValue(id);
        cmd.Parameters.AddWithValue(hash);
        // The id is the primary key, so the count is 0 or 1, and 0 means the account is gone or
        // its hash has changed.
        return await cmd.ExecuteNonQueryAsync() == 1;
    }

    public void Dispose() => mSource.Dispose();
}
