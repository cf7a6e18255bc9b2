using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace AccountServer;

/// <summary>
/// Password checks. A password is checked once with the slow salted hash (PBKDF2-SHA256); after
/// that, the same name and password are recognised by an HMAC-SHA256 digest kept in memory under
/// a key made at start, compared in constant time, so a save costs one digest instead of 100,000
/// hash rounds. A digest lasts <see cref="Lifetime"/>; one whose stored hash no longer matches
/// (the password changed, here or on another server) is dropped by the store's refusal. Failed
/// checks are never remembered: every wrong password pays the slow hash.
/// </summary>
public sealed class PasswordCheck
{
    public const int Iterations = 100_000;
    public const int SaltSize = 16, HashSize = 32;
    /// <summary>Digests kept at most; beyond it the oldest half is dropped.</summary>
    public const int MaxEntries = 100_000;

    sealed record Entry(byte[] Digest, StoredLogin Login, long ExpiresAt);

    readonly IAccountStore mStore;
    readonly byte[] mKey = RandomNumberGenerator.GetBytes(32);
    readonly ConcurrentDictionary<string, Entry> mDigests = new(StringComparer.Ordinal);
    readonly TimeProvider mClock;
    static readonly byte[] sDummySalt = RandomNumberGenerator.GetBytes(SaltSize);

    public TimeSpan Lifetime { get; }

    public PasswordCheck(IAccountStore store, TimeSpan lifetime, TimeProvider clock = null)
    {
        mStore = store;
        Lifetime = lifetime;
        mClock = clock ?? TimeProvider.System;
    }

    public static byte[] Hash(string password, byte[] salt, int iterations)
        => Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashSize);

    /// <summary>A new account's salt and hash.</summary>
    public static (byte[] salt, byte[] hash) NewHash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltSize);
        return (salt, Hash(password, salt, Iterations));
    }

    byte[] Digest(string name, string password)
    {
        // The name's length leads, so ("ab", "c") and ("a", "bc") never share a digest.
        var bytes = Encoding.UTF8.GetBytes(name.Length + ":" + name + "\0" + password);
        try { return HMACSHA256.HashData(mKey, bytes); }
        finally { CryptographicOperations.ZeroMemory(bytes); }
    }

    /// <summary>The account when the name exists and the password matches, else null.</summary>
    public StoredLogin Check(string name, string password)
    {
        var digest = Digest(name, password);
        long now = mClock.GetTimestamp();
        if (mDigests.TryGetValue(name, out var e))
        {
            if (now < e.ExpiresAt && CryptographicOperations.FixedTimeEquals(e.Digest, digest)) return e.Login;
            if (now >= e.ExpiresAt) mDigests.TryRemove(new KeyValuePair<string, Entry>(name, e));
        }
        var login = mStore.Find(name);
        if (login == null)
        {
            // Same work for an unknown name, so timing does not tell which names exist.
            Hash(password, sDummySalt, Iterations);
            return null;
        }
        if (!CryptographicOperations.FixedTimeEquals(Hash(password, login.Salt, login.Iterations), login.Hash)) return null;
        if (mDigests.Count >= MaxEntries) Trim(now);
        mDigests[name] = new Entry(digest, login, now + (long)(Lifetime.TotalSeconds * mClock.TimestampFrequency));
        return login;
    }

    /// <summary>Forgets the name's digest (its stored password no longer matches).</summary>
    public void Forget(string name) => mDigests.TryRemove(name, out _);

    public int Count => mDigests.Count;

    void Trim(long now)
    {
        foreach (var kv in mDigests)
            if (kv.Value.ExpiresAt <= now) mDigests.TryRemove(kv);
        if (mDigests.Count < MaxEntries / 2) return;
        var oldest = mDigests.OrderBy(kv => kv.Value.ExpiresAt).Take(mDigests.Count / 2).ToList();
        foreach (var kv in oldest) mDigests.TryRemove(kv);
    }
}
