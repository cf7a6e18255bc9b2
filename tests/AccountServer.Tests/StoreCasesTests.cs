/*
 * Runs one table of store cases against each kind of database. Table pairs every case name with
 * both kinds, and the test opens two stores over one new database and hands them to the case as a
 * and b. Cases write through one store and read through the other, so a result held only in one
 * store's memory shows up as a failure. The PostgreSQL server is shared through the collection,
 * while databases and folders belong to a single run.
 */
using System.Text;

namespace AccountServer.Tests;

/// <summary>
/// Classes in this collection share one PrivatePostgres and do not run in parallel with each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PrivatePostgres>
{
    public const string Name = "private PostgreSQL";
}

/// <summary>
/// The store's behaviour, one table of cases run against SQLite and against PostgreSQL. Each case
/// gets a fresh database and a second store over the same database, standing for a second server
/// process.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class StoreCasesTests : IDisposable
{
    readonly PrivatePostgres mPostgres;
    readonly string mFolder = Path.Combine(Path.GetTempPath(), "store-test-" + Guid.NewGuid().ToString("N")[..12]);
    readonly List<IAccountStore> mOpen = new();

    public StoreCasesTests(PrivatePostgres postgres)
    {
        mPostgres = postgres;
        Directory.CreateDirectory(mFolder);
    }

    public void Dispose()
    {
        // Stores are closed before the folder goes, since an open SQLite file can block its
        // deletion.
        foreach (var s in mOpen) s.Dispose();
        try { Directory.Delete(mFolder, true); } catch { }
    }

    /// <summary>
    /// Fixed bytes stand for real hashes: the store only has to keep and compare them, so no
    /// password is hashed here.
    /// </summary>
    static readonly byte[] SaltA = Enumerable.Repeat((byte)1, 16).ToArray(), HashA = Enumerable.Repeat((byte)2, 32).ToArray();
    static readonly byte[] HashB = Enumerable.Repeat((byte)3, 32).ToArray();

    static readonly Dictionary<string, Action<IAccountStore, IAccountStore>> Cases = new()
    {
        ["an account is found with what it was made with; a taken name is refused on either server"] = (a, b) =>
        {
            Assert.True(a.TryCreate("玩家é", SaltA, HashA, 1234));
            var found = b.Find("玩家é");
            Assert.NotNull(found);
            Assert.Equal(SaltA, found.Salt);
            Assert.Equal(HashA, found.Hash);
            Assert.Equal(1234, found.Iterations);
            // The refused calls carry HashB, so the later check for HashA shows that a refusal
            // leaves the first account as it was.
            Assert.False(b.TryCreate("玩家é", SaltA, HashB, 1));
            Assert.False(a.TryCreate("玩家é", SaltA, HashB, 1));
            Assert.Equal(HashA, a.Find("玩家é").Hash);
            // One accent apart from the stored name, so a lookup that folds accents would wrongly
            // find it.
            Assert.Null(a.Find("玩家e"));
            Assert.Null(a.Find(""));
        },
        ["a profile is empty until saved, reads back on the other server, and stays its account's own"] = (a, b) =>
        {
            Assert.True(a.TryCreate("ann", SaltA, HashA, 1));
            Assert.True(a.TryCreate("ben", SaltA, HashB, 1));
            long ann = a.Find("ann").Id, ben = b.Find("ben").Id;
            Assert.NotEqual(ann, ben);
            Assert.Equal("", b.GetContent(ann, HashA));
            var text = "{\"nick\":\"甲乙\",\"declaration\":\"" + new string('字', 5000) + "\"}";
            Assert.True(a.SetContentAsync(ann, HashA, text).Result);
            Assert.Equal(text, b.GetContent(ann, HashA));
            Assert.Equal("", a.GetContent(ben, HashB));
            Assert.True(b.SetContentAsync(ann, HashA, "{}").Result);
            Assert.Equal("{}", a.GetContent(ann, HashA));
        },
        ["a hash that no longer matches neither reads nor writes"] = (a, b) =>
        {
            Assert.True(a.TryCreate("cat", SaltA, HashA, 1));
            long id = a.Find("cat").Id;
            Assert.True(a.SetContentAsync(id, HashA, "{\"gold\":1}").Result);
            Assert.False(b.SetContentAsync(id, HashB, "{\"gold\":999}").Result);
            // Null means the hash did not match, whereas "" means a matching account with nothing
            // saved.
            Assert.Null(b.GetContent(id, HashB));
            Assert.False(a.SetContentAsync(id + 1000, HashA, "{}").Result);
            Assert.Equal("{\"gold\":1}", a.GetContent(id, HashA));
        },
        ["saves made at the same moment all land, each with its own answer"] = (a, b) =>
        {
            var ids = Enumerable.Range(0, 20).Select(i =>
            {
                Assert.True(a.TryCreate("many" + i, SaltA, HashA, 1));
                return a.Find("many" + i).Id;
            }).ToArray();
            // Saves 4, 9, 14 and 19 go through b and the rest through a. Saves 6 and 13 carry the
            // wrong hash, so they must answer false and leave their profiles empty, without
            // spoiling the saves made alongside them.
            var saves = ids.Select((id, i) => (i % 5 == 4 ? b : a).SetContentAsync(id, i % 7 == 6 ? HashB : HashA, "{\"n\":" + i + "}")).ToArray();
            Task.WaitAll(saves);
            for (int i = 0; i < ids.Length; i++)
            {
                bool stale = i % 7 == 6;
                Assert.Equal(!stale, saves[i].Result);
                Assert.Equal(stale ? "" : "{\"n\":" + i + "}", b.GetContent(ids[i], HashA));
            }
        },
        ["one name registered at once on both servers has exactly one winner"] = (a, b) =>
        {
            for (int round = 0; round < 5; round++)
            {
                var name = "race" + round;
                // Holds the eight tasks back until Set, so that their attempts collide; four go to
                // each store.
                using var go = new ManualResetEventSlim();
                var wins = Enumerable.Range(0, 8).Select(i => Task.Run(() =>
                {
                    go.Wait();
                    return (i % 2 == 0 ? a : b).TryCreate(name, SaltA, i % 2 == 0 ? HashA : HashB, 1);
                })).ToArray();
                go.Set();
                Assert.Equal(1, wins.Count(t => t.Result));
            }
        },
    };

    /// <summary>
    /// Five cases over two kinds give ten rows. Rows carry the case's name rather than its
    /// delegate, so each shows up as a readable test, and the name is looked up in Cases when it
    /// runs.
    /// </summary>
    public static TheoryData<string, string> Table()
    {
        var t = new TheoryData<string, string>();
        foreach (var kind in new[] { "SQLite", "PostgreSQL" })
            foreach (var name in Cases.Keys) t.Add(kind, name);
        return t;
    }

    [SkippableTheory]
    [MemberData(nameof(Table))]
    public void Store_behaves_the_same_over_both_databases(string kind, string @case)
    {
        string db;
        if (kind == "SQLite") db = Path.Combine(mFolder, "accounts.db");
        else
        {
            Skip.If(mPostgres.Unavailable != null, mPostgres.Unavailable);
            db = mPostgres.CreateDatabase();
        }
        var a = AccountStores.Open(db);
        // Registered as soon as it is open, so Dispose closes it even if the second Open or the
        // case itself fails.
        mOpen.Add(a);
        var b = AccountStores.Open(db);
        mOpen.Add(b);
        // Confirms that Open chose the intended database from the string; otherwise one kind could
        // be tested twice.
        Assert.Equal(kind, a.Kind);
        Cases[@case](a, b);
    }
}
