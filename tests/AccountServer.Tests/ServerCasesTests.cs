/*
 * Checks the account server by sending requests through one shared ServerFixture and reading the
 * code, message and data of the replies. xUnit builds the class anew for each test case while the
 * fixture and its database stay, so the constructor seeds accounts that later cases find already
 * there. Tables of rows cover refusals, undecodable bodies and identity numbers; other tests
 * follow one account through several requests. Accounts outlive the test that made them, so a test
 * that expects a registration to succeed needs a name used nowhere else. Some tests look past the
 * replies, at the database file, the log lines and the listening sockets.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using static AccountServer.AccountServerHost;

namespace AccountServer.Tests;

public class ServerCasesTests : IClassFixture<ServerFixture>
{
    readonly ServerFixture F;
    /// <summary>
    /// The Chinese nickname makes the comparison fail too when text is damaged on its way into the
    /// database or back.
    /// </summary>
    const string Profile = "{\"gold\":5,\"nick\":\"甲\"}";

    /// <summary>
    /// Runs before each test case. Only the first Reg of alice answers Ok; later ones find the name
    /// taken, so her profile is written once. A case that damaged it is therefore noticed, not
    /// covered up by the next constructor run. The calls block because a constructor cannot await.
    /// </summary>
    public ServerCasesTests(ServerFixture f)
    {
        F = f;
        // One known account with a stored profile for the refusal cases.
        var reg = F.Post("Reg", ServerFixture.User("alice", "secret-1")).Result;
        if (reg.code == Codes.Ok) Assert.Equal(Codes.Ok, F.Post("SaveContent", ServerFixture.Save("alice", "secret-1", Profile)).Result.code);
        // The replies of these two are not looked at, since from the second case on the names are
        // already taken.
        F.Post("Reg", ServerFixture.User("bob", "secret-2")).Wait();
        // Registered with the single character U+00E9; other cases type the same name as e
        // followed by the combining accent U+0301.
        F.Post("Reg", ServerFixture.User("zo\u00E9", "secret-3")).Wait();
    }

    /// <summary>
    /// A well-formed JSON object, so only its size can get it refused. The x's alone fill the limit
    /// and the 18 ASCII characters around them push it over.
    /// </summary>
    static readonly string Big = "{\"declaration\":\"" + new string('x', MaxContentBytes) + "\"}";

    /// <summary>
    /// Each row gives a label for the failure message, the request, its body and the code expected.
    /// A row should be wrong in one respect only, otherwise the order of the server's checks
    /// decides which code comes back. The bad check digit row relies on the right digit not being
    /// 0. Rows that expect NameTaken or WrongLogin depend on the constructor's accounts.
    /// </summary>
    public static TheoryData<string, string, string, int> Refusals() => new()
    {
        { "empty name", "Reg", ServerFixture.User("", "p"), Codes.EmptyName },
        { "blank name", "Reg", ServerFixture.User("   ", "p"), Codes.EmptyName },
        { "taken name", "Reg", ServerFixture.User("alice", "other"), Codes.NameTaken },
        { "empty password", "Reg", ServerFixture.User("carol", ""), Codes.EmptyPassword },
        { "body not JSON", "Reg", "user_name=x", Codes.BadRequest },
        { "body not an object", "GetContent", "[1]", Codes.BadRequest },
        { "get: wrong password", "GetContent", ServerFixture.User("alice", "secret-2"), Codes.WrongLogin },
        { "get: unknown name", "GetContent", ServerFixture.User("nobody", "secret-1"), Codes.WrongLogin },
        { "get: no password", "GetContent", "{\"user_name\":\"alice\"}", Codes.WrongLogin },
        { "save: wrong password", "SaveContent", ServerFixture.Save("alice", "secret-2", "{\"gold\":999}"), Codes.WrongLogin },
        { "save: another's name", "SaveContent", ServerFixture.Save("alice", "secret-2", "{}"), Codes.WrongLogin },
        { "save: array", "SaveContent", ServerFixture.Save("bob", "secret-2", "[1,2]"), Codes.BadContent },
        { "save: string", "SaveContent", ServerFixture.Save("bob", "secret-2", "\"x\""), Codes.BadContent },
        { "save: not JSON", "SaveContent", ServerFixture.Save("bob", "secret-2", "{gold:1"), Codes.BadContent },
        { "save: empty", "SaveContent", ServerFixture.Save("bob", "secret-2", ""), Codes.BadContent },
        { "save: content not a string", "SaveContent", "{\"user_name\":\"bob\",\"pwd\":\"secret-2\",\"content\":{}}", Codes.BadContent },
        { "save: oversize", "SaveContent", ServerFixture.Save("bob", "secret-2", Big), Codes.ContentTooLarge },
        { "name: lone surrogate escape", "Reg", "{\"user_name\":\"\\ud800\",\"pwd\":\"p\"}", Codes.BadRequest },
        { "password: lone surrogate escape", "GetContent", "{\"user_name\":\"alice\",\"pwd\":\"\\udfff\"}", Codes.BadRequest },
        { "unknown field: lone surrogate escape", "SaveContent", "{\"user_name\":\"alice\",\"pwd\":\"secret-1\",\"content\":\"{}\",\"\\ud83d\":1}", Codes.BadRequest },
        { "save: lone surrogate inside the profile", "SaveContent", ServerFixture.Save("alice", "secret-1", "{\"nick\":\"\\ud800\"}"), Codes.BadContent },
        { "name: control character", "Reg", ServerFixture.User("a\u0007b", "p"), Codes.BadName },
        { "name: zero-width space", "Reg", ServerFixture.User("ali\u200Bce", "p"), Codes.BadName },
        { "name: direction override", "Reg", ServerFixture.User("\u202Eecila", "p"), Codes.BadName },
        { "name: decomposed twin of a taken name", "Reg", ServerFixture.User("zoe\u0301", "p"), Codes.NameTaken },
        { "verify: bad check digit", "Verify", ServerFixture.Verify(ServerFixture.IdNumber(new DateTime(1990, 1, 1))[..17] + "0", "张三"), Codes.InvalidIdNumber },
        { "verify: 17 digits", "Verify", ServerFixture.Verify(ServerFixture.IdNumber(new DateTime(1990, 1, 1))[..17], "张三"), Codes.InvalidIdNumber },
        { "verify: letters", "Verify", ServerFixture.Verify("11010119900101abcX", "张三"), Codes.InvalidIdNumber },
        { "verify: no such date", "Verify", ServerFixture.Verify(WithCheck("11010119900230123"), "张三"), Codes.InvalidIdNumber },
        { "verify: future birth", "Verify", ServerFixture.Verify(ServerFixture.IdNumber(ServerFixture.Today.AddDays(1)), "张三"), Codes.FutureBirth },
        { "verify: no name", "Verify", ServerFixture.Verify(ServerFixture.IdNumber(new DateTime(1990, 1, 1)), ""), Codes.EmptyPersonName },
    };

    /// <summary>
    /// Completes 17 digits with their correct check digit, so a refusal must come from something
    /// else: 11010119900230123 carries the birth date 30 February 1990.
    /// </summary>
    static string WithCheck(string first17) => first17 + IdentityNumber.CheckDigit(first17);

    /// <summary>
    /// Sends one row, checks the reply, then logs in as alice with her real password and compares
    /// her profile. The last step catches a refused save that was written all the same, such as the
    /// one with 999 gold.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_requests_answer_the_envelope_with_a_Chinese_message_and_change_nothing(string what, string request, string body, int code)
    {
        var r = await F.Post(request, body);
        Assert.True(code == r.code, what + ": code " + r.code + " " + r.msg);
        // At least one character must lie in the block of common Chinese characters, U+4E00 to
        // U+9FFF; the exact wording is left open here.
        Assert.Contains(r.msg, c => c >= 0x4E00 && c <= 0x9FFF);
        Assert.Equal(JsonValueKind.Null, r.data.ValueKind);
        // Alice's profile is untouched by every refusal.
        var get = await F.Post("GetContent", ServerFixture.User("alice", "secret-1"));
        Assert.Equal(Codes.Ok, get.code);
        Assert.Equal(Profile, get.data.GetProperty("content").GetString());
    }

    /// <summary>
    /// Bodies are given in hex and sent as raw bytes. A C# string could not carry them, because
    /// encoding it to UTF-8 puts a replacement character where the invalid part should be.
    /// </summary>
    public static TheoryData<string, string, string> UnreadableBodies() => new()
    {
        { "a byte that starts no character", "Reg", "7B22757365725F6E616D65223A22FF222C22707764223A2270227D" },
        { "a cut-off two-byte character", "GetContent", "7B22757365725F6E616D65223A22E4B8222C22707764223A2270227D" },
        { "an encoded surrogate", "SaveContent", "7B22757365725F6E616D65223A22EDA080222C22707764223A2270227D" },
        { "an overlong slash", "Verify", "7B22636172646E6F223A22C0AF227D" },
    };

    [Theory]
    [MemberData(nameof(UnreadableBodies))]
    public async Task Bodies_that_are_not_UTF_8_get_code_1(string what, string request, string hex)
    {
        var r = await F.Post(request, Convert.FromHexString(hex));
        Assert.True(r.code == Codes.BadRequest, what + ": code " + r.code);
        Assert.Equal("请求格式错误", r.msg);
    }

    /// <summary>
    /// The first save gives the server a chance to remember that old-pw is right. The stored salt
    /// and hash are then replaced without the server being told, and the next requests show whether
    /// it still compares with what is stored.
    /// </summary>
    [Fact]
    public async Task A_remembered_password_stops_working_once_the_stored_one_changes()
    {
        Assert.Equal(Codes.Ok, (await F.Post("Reg", ServerFixture.User("fay", "old-pw"))).code);
        Assert.Equal(Codes.Ok, (await F.Post("SaveContent", ServerFixture.Save("fay", "old-pw", "{\"gold\":1}"))).code);
        // The password changes underneath (another server, or the database by hand).
        var (salt, hash) = PasswordCheck.NewHash("new-pw");
        // Writes to the server's own database file over a separate connection, so no server code
        // takes part in the change.
        using (var c = new SqliteConnection("Data Source=" + F.DbPath))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE accounts SET salt = $s, hash = $h WHERE name = 'fay'";
            cmd.Parameters.AddWithValue("$s", salt);
            cmd.Parameters.AddWithValue("$h", hash);
            // Exactly one row must change; with none, the checks below would be testing an
            // unchanged password.
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        // Saving and reading are both tried, as each takes a password of its own.
        Assert.Equal(Codes.WrongLogin, (await F.Post("SaveContent", ServerFixture.Save("fay", "old-pw", "{\"gold\":2}"))).code);
        Assert.Equal(Codes.WrongLogin, (await F.Post("GetContent", ServerFixture.User("fay", "old-pw"))).code);
        var get = await F.Post("GetContent", ServerFixture.User("fay", "new-pw"));
        Assert.Equal(Codes.Ok, get.code);
        // Still the first save: the refused one with gold 2 left nothing behind.
        Assert.Equal("{\"gold\":1}", get.data.GetProperty("content").GetString());
    }

    /// <summary>
    /// The constructor registered the composed form of the name, and here the decomposed form logs
    /// in. Plain zoe is still refused, so the two spellings are matched as equal without the accent
    /// being dropped.
    /// </summary>
    [Fact]
    public async Task A_name_logs_in_however_its_accents_are_typed()
    {
        var get = await F.Post("GetContent", ServerFixture.User("zoe\u0301", "secret-3"));
        Assert.Equal(Codes.Ok, get.code);
        Assert.Equal(Codes.WrongLogin, (await F.Post("GetContent", ServerFixture.User("zoe", "secret-3"))).code);
    }

    /// <summary>
    /// A new account answers with an empty string as its content. After a save the text is compared
    /// character for character, so a server that parsed the profile and wrote it out again with
    /// other spacing or escapes would fail.
    /// </summary>
    [Fact]
    public async Task An_account_reads_back_what_it_saved_and_a_new_account_reads_empty()
    {
        Assert.Equal(Codes.Ok, (await F.Post("Reg", ServerFixture.User("dora", "pw-dora"))).code);
        var first = await F.Post("GetContent", ServerFixture.User("dora", "pw-dora"));
        Assert.Equal("", first.data.GetProperty("content").GetString());
        var text = "{\"nick\":\"玩家1\",\"time\":\"120\"}";
        Assert.Equal(Codes.Ok, (await F.Post("SaveContent", ServerFixture.Save("dora", "pw-dora", text))).code);
        Assert.Equal(text, (await F.Post("GetContent", ServerFixture.User("dora", "pw-dora"))).data.GetProperty("content").GetString());
    }

    /// <summary>
    /// Birth date, three-digit sequence, expected age and expected sex. The ages hold only while
    /// the server's today is 1 June 2026: born 1 June 2008 gives 18, one day later gives 17. Sex
    /// follows the last digit of the sequence, even giving 1 and odd giving 0, so 124 gives 1 and
    /// 125 gives 0.
    /// </summary>
    public static TheoryData<DateTime, int, int, int> Ages() => new()
    {
        { new DateTime(1990, 1, 1), 123, 36, 0 },
        { new DateTime(2008, 6, 1), 124, 18, 1 },   // eighteenth birthday today
        { new DateTime(2008, 6, 2), 125, 17, 0 },   // tomorrow
        { new DateTime(2026, 6, 1), 128, 0, 1 },    // born today
        { new DateTime(2000, 2, 29), 127, 26, 0 },
    };

    [Theory]
    [MemberData(nameof(Ages))]
    public async Task Verify_gives_whole_years_and_sex_from_the_number(DateTime birth, int seq, int age, int sex)
    {
        var number = ServerFixture.IdNumber(birth, seq);
        var r = await F.Post("Verify", ServerFixture.Verify(number, "李四"));
        Assert.Equal(Codes.Ok, r.code);
        Assert.Equal(age, r.data.GetProperty("age").GetInt32());
        Assert.Equal(sex, r.data.GetProperty("sex").GetInt32());
    }

    /// <summary>
    /// Sends a good registration, a wrong password, a valid identity number and one with its last
    /// digit replaced, so that both accepted and refused requests have had their chance to log.
    /// Then it searches the log and the raw database for what was sent.
    /// </summary>
    [Fact]
    public async Task Neither_passwords_nor_identity_numbers_nor_names_are_logged_or_stored()
    {
        var number = ServerFixture.IdNumber(new DateTime(1985, 3, 14), 321);
        await F.Post("Reg", ServerFixture.User("erin", "erin-pass-77"));
        await F.Post("GetContent", ServerFixture.User("erin", "wrong-pass-88"));
        await F.Post("Verify", ServerFixture.Verify(number, "王五六"));
        await F.Post("Verify", ServerFixture.Verify(number[..17] + "0", "王五六"));
        string log;
        // Other threads may add lines meanwhile, so the list is joined under its lock.
        lock (F.LogLines) log = string.Join("\n", F.LogLines);
        foreach (var secret in new[] { "erin-pass-77", "wrong-pass-88", number, number[..17], "王五六" })
            Assert.DoesNotContain(secret, log);

        // The database holds hashes only.
        SqliteConnection.ClearAllPools();
        // Recent writes may still be in the write-ahead log beside the database, so that file is
        // searched too when it exists. Decoding as UTF-8 spoils binary parts but leaves stored
        // text searchable.
        var bytes = string.Join("", new[] { "", "-wal" }.Where(s => File.Exists(F.DbPath + s))
            .Select(s => System.Text.Encoding.UTF8.GetString(ReadShared(F.DbPath + s))));
        // The account name must be found, which proves the search reads the place where accounts
        // are kept; otherwise the absences below would mean nothing.
        Assert.Contains("erin", bytes);
        foreach (var secret in new[] { "erin-pass-77", number, "王五六" }) Assert.DoesNotContain(secret, bytes);
    }

    /// <summary>
    /// Shares reading, writing and deleting, so a file the server still holds open can be read.
    /// File.ReadAllBytes shares only reading and can fail on such a file.
    /// </summary>
    static byte[] ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var ms = new MemoryStream();
        fs.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Checks both what the server reports and what the network does: each bound address must be a
    /// loopback one, and connecting to its port through any other address collected here must fail.
    /// </summary>
    [Fact]
    public void The_server_listens_on_loopback_only()
    {
        Assert.StartsWith("http://127.0.0.1:", F.Host.BaseUrl);
        // A socket on every interface takes connections on any other address of the machine too:
        // 127.0.0.2 is one on every Linux machine, and the host name may resolve to more.
        var others = System.Net.Dns.GetHostAddresses(System.Net.Dns.GetHostName())
            .Where(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !System.Net.IPAddress.IsLoopback(a)).ToList();
        if (OperatingSystem.IsLinux()) others.Add(System.Net.IPAddress.Parse("127.0.0.2"));
        // Without an address the loop below would pass having checked nothing.
        Assert.NotEmpty(F.Host.Addresses);
        foreach (var bound in F.Host.Addresses.Select(a => new Uri(a)))
        {
            // An IPv6 host comes out of Uri in square brackets, which are trimmed before parsing.
            // A host name does not parse as an address and so fails.
            Assert.True(System.Net.IPAddress.TryParse(bound.Host.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip), "listening on " + bound);
            foreach (var other in others)
            {
                using var tcp = new System.Net.Sockets.TcpClient();
                Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => tcp.Connect(other, bound.Port));
            }
        }
    }

    /// <summary>
    /// 50 clients, each with its own account, save and read back for 10 seconds (kept short so the
    /// suite stays fast; the same loop runs for any length): every save is read back as written
    /// and no account ever sees another's profile.
    /// </summary>
    [Fact]
    public async Task Fifty_concurrent_savers_keep_every_save_and_never_mix()
    {
        const int clients = 50;
        var run = TimeSpan.FromSeconds(10);
        // Accounts are registered one after another before the clock starts, so this does not
        // shorten the run.
        for (int i = 0; i < clients; i++)
            Assert.Equal(Codes.Ok, (await F.Post("Reg", ServerFixture.User("load" + i, "pw" + i))).code);
        var failures = new ConcurrentBag<string>();
        // Each task touches only its own element, so the counts need no lock; the failures are
        // shared and use a concurrent collection.
        var saves = new int[clients];
        var clock = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            int seq = 0;
            while (clock.Elapsed < run)
            {
                seq++;
                // Client and sequence number make each content unique, so a wrong read shows whose
                // profile came back and how old it is.
                var content = "{\"client\":" + i + ",\"seq\":" + seq + ",\"nick\":\"玩家" + i + "\"}";
                var s = await F.Post("SaveContent", ServerFixture.Save("load" + i, "pw" + i, content));
                // A refused save is skipped without being counted, though seq has already moved
                // on.
                if (s.code != Codes.Ok) { failures.Add(i + ": save " + s.code + " " + s.msg); continue; }
                saves[i]++;
                var g = await F.Post("GetContent", ServerFixture.User("load" + i, "pw" + i));
                var got = g.data.ValueKind == JsonValueKind.Object ? g.data.GetProperty("content").GetString() : null;
                if (got != content) failures.Add(i + ": read back " + got + " after saving " + content);
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        // Must come before the final comparison: seq and saves agree only when no save was
        // refused.
        Assert.Empty(failures);
        Assert.All(saves, n => Assert.True(n >= 2, "every client saved several times"));
        // With all clients finished, each account must hold its own last save. A client that saved
        // 40 times must find seq 40.
        for (int i = 0; i < clients; i++)
        {
            var g = await F.Post("GetContent", ServerFixture.User("load" + i, "pw" + i));
            using var doc = JsonDocument.Parse(g.data.GetProperty("content").GetString());
            Assert.Equal(i, doc.RootElement.GetProperty("client").GetInt32());
            Assert.Equal(saves[i], doc.RootElement.GetProperty("seq").GetInt32());
        }
    }
}
