/*
 * Checks when a password check reads the account store and when it is answered from memory. Each
 * test gets a new instance, and so its own SQLite file with two accounts, a store wrapper that
 * counts look-ups and a clock moved only by hand. A successful Check that leaves Finds unchanged
 * came from memory, so the tests compare that count after each step and need no timing.
 */
namespace AccountServer.Tests;

/// <summary>Repeat logins: the slow hash once, then the keyed digest until it lapses or the password changes.</summary>
public sealed class PasswordCheckTests : IDisposable
{
    /// <summary>
    /// Time moves only when a test adds to Ticks. At 1000 ticks a second one tick is a millisecond,
    /// so 9 * 60 * 1000 is nine minutes.
    /// </summary>
    sealed class Clock : TimeProvider
    {
        public long Ticks = 1;
        public override long GetTimestamp() => Ticks;
        public override long TimestampFrequency => 1000;
    }

    /// <summary>The SQLite store, counting the reads of stored passwords.</summary>
    sealed class CountingStore : IAccountStore
    {
        public readonly SqliteAccountStore Inner;
        public int Finds;
        public CountingStore(string path) { Inner = new SqliteAccountStore(path); }
        public string Kind => Inner.Kind;
        public bool TryCreate(string n, byte[] s, byte[] h, int i) => Inner.TryCreate(n, s, h, i);
        public StoredLogin Find(string n) { Finds++; return Inner.Find(n); }
        public string GetContent(long id, byte[] h) => Inner.GetContent(id, h);
        public Task<bool> SetContentAsync(long id, byte[] h, string c) => Inner.SetContentAsync(id, h, c);
        public void Dispose() => Inner.Dispose();
    }

    readonly string mFolder = Path.Combine(Path.GetTempPath(), "pwcheck-test-" + Guid.NewGuid().ToString("N")[..12]);
    readonly CountingStore mStore;
    readonly Clock mClock = new();
    readonly PasswordCheck mCheck;

    public PasswordCheckTests()
    {
        Directory.CreateDirectory(mFolder);
        mStore = new CountingStore(Path.Combine(mFolder, "accounts.db"));
        mCheck = new PasswordCheck(mStore, TimeSpan.FromMinutes(10), mClock);
        // Both pairs join to "amyright", so a digest over the bare joined text could not tell them
        // apart.
        foreach (var (name, pwd) in new[] { ("amy", "right"), ("am", "yright") })
        {
            var (salt, hash) = PasswordCheck.NewHash(pwd);
            Assert.True(mStore.TryCreate(name, salt, hash, PasswordCheck.Iterations));
        }
    }

    public void Dispose()
    {
        // The store closes its file before the folder goes; a folder that cannot be deleted does
        // not fail the test.
        mStore.Dispose();
        try { Directory.Delete(mFolder, true); } catch { }
    }

    [Fact]
    public void A_checked_password_is_recognised_from_memory_and_a_wrong_one_still_pays_the_slow_check()
    {
        Assert.NotNull(mCheck.Check("amy", "right"));
        Assert.Equal(1, mStore.Finds);
        for (int i = 0; i < 20; i++) Assert.NotNull(mCheck.Check("amy", "right"));
        Assert.Equal(1, mStore.Finds);

        // Wrong passwords, near misses and a name/password split that joins to the same text.
        Assert.Null(mCheck.Check("amy", "wrong"));
        Assert.Null(mCheck.Check("amy", "right "));
        Assert.Null(mCheck.Check("am", "yright2"));
        // One read for the first login and one for each of the three refusals.
        Assert.Equal(4, mStore.Finds);
        Assert.NotNull(mCheck.Check("am", "yright"));
        Assert.NotNull(mCheck.Check("amy", "right"));
        // Only am's first login adds a read. Amy is still remembered, so the wrong attempts did
        // not drop her digest.
        Assert.Equal(5, mStore.Finds);
    }

    [Fact]
    public async Task A_digest_lapses_after_its_lifetime_and_is_dropped_when_the_password_changes()
    {
        var first = mCheck.Check("amy", "right");
        mClock.Ticks += 9 * 60 * 1000;
        Assert.NotNull(mCheck.Check("amy", "right"));
        Assert.Equal(1, mStore.Finds);
        // Eleven minutes after the first check, but two after the last: the second read shows that
        // a hit does not extend the ten-minute lifetime.
        mClock.Ticks += 2 * 60 * 1000;
        Assert.NotNull(mCheck.Check("amy", "right"));
        Assert.Equal(2, mStore.Finds);

        // Another server changes the password: the remembered hash no longer opens the profile,
        // the server forgets the digest, and only the new password gets in.
        var (salt, hash) = PasswordCheck.NewHash("new-one");
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(mFolder, "accounts.db")))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE accounts SET salt = $s, hash = $h WHERE id = $id";
            cmd.Parameters.AddWithValue("$s", salt);
            cmd.Parameters.AddWithValue("$h", hash);
            cmd.Parameters.AddWithValue("$id", first.Id);
            cmd.ExecuteNonQuery();
        }
        // The store already holds the new hash, so the old password can pass only from memory, and
        // it brings the old hash along.
        var stale = mCheck.Check("amy", "right");
        Assert.False(await mStore.SetContentAsync(stale.Id, stale.Hash, "{}"));
        mCheck.Forget("amy");
        Assert.Null(mCheck.Check("amy", "right"));
        Assert.NotNull(mCheck.Check("amy", "new-one"));
    }
}
