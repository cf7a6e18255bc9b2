namespace AccountServer;

/// <summary>What the store keeps of an account's password: the row id and the salted hash.</summary>
public sealed record StoredLogin(long Id, byte[] Salt, byte[] Hash, int Iterations);

/// <summary>
/// The accounts table behind the server: one row per name with the salted password hash and the
/// profile text. Reads and writes of the profile carry the hash the caller checked the password
/// against, so a profile is never read or written under a password that has since changed.
/// Every implementation is safe to call from many threads and from several server processes
/// over the same database.
/// </summary>
public interface IAccountStore : IDisposable
{
    /// <summary>Short name for the log ("SQLite", "PostgreSQL").</summary>
    string Kind { get; }

    /// <summary>Creates the account; false when the name is taken (also by a racing process).</summary>
    bool TryCreate(string name, byte[] salt, byte[] hash, int iterations);

    /// <summary>The stored password of the name, or null when there is no such account.</summary>
    StoredLogin Find(string name);

    /// <summary>The profile text ("" for one never saved); null when the hash no longer matches.</summary>
    string GetContent(long id, byte[] hash);

    /// <summary>
    /// Stores the profile, durably before the task ends; false when the hash no longer matches
    /// (nothing written).
    /// </summary>
    Task<bool> SetContentAsync(long id, byte[] hash, string content);
}

public static class AccountStores
{
    /// <summary>
    /// Opens the store that <paramref name="db"/> names: a connection string ("Host=...;Database=...")
    /// opens PostgreSQL, anything else is the path of a SQLite file.
    /// </summary>
    public static IAccountStore Open(string db)
    {
        if (string.IsNullOrWhiteSpace(db)) throw new ArgumentException("no database given");
        return IsConnectionString(db) ? new PostgresAccountStore(db) : new SqliteAccountStore(db);
    }

    /// <summary>A connection string is "key=value" pairs; a file path holds no "=".</summary>
    public static bool IsConnectionString(string db) => db.Contains('=');
}
