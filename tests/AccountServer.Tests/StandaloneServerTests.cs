/*
 * Tests the server as separate processes, where memory is not shared and a kill is real. One test
 * runs two servers over one PostgreSQL database and checks that each sees the other's writes.
 * Another kills the server during concurrent saves, restarts it over the same database and
 * compares what is stored with what was acknowledged. The last plants competing addresses in
 * settings files and environment variables and checks that only the command line decides. Tests
 * get their database from Database or a path in the test's own folder, and the requests go through
 * Post.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using static AccountServer.AccountServerHost;

namespace AccountServer.Tests;

/// <summary>The account server as its own program: shared storage, kill -9, and where it listens.</summary>
[Collection(PostgresCollection.Name)]
public sealed class StandaloneServerTests : IDisposable
{
    readonly PrivatePostgres mPostgres;
    readonly string mFolder = Path.Combine(Path.GetTempPath(), "standalone-test-" + Guid.NewGuid().ToString("N")[..12]);
    readonly HttpClient mHttp = new() { Timeout = TimeSpan.FromSeconds(30) };

    public StandaloneServerTests(PrivatePostgres postgres)
    {
        mPostgres = postgres;
        Directory.CreateDirectory(mFolder);
    }

    public void Dispose()
    {
        mHttp.Dispose();
        // Pooled SQLite connections keep the database file open after they are disposed, which can
        // block deleting the folder on some systems.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(mFolder, true); } catch { }
    }

    async Task<(int code, string content)> Post(string baseUrl, string request, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var resp = await mHttp.PostAsync(baseUrl + request, content);
        using var doc = JsonDocument.Parse(await resp.Content.ReadAsStringAsync());
        var data = doc.RootElement.GetProperty("data");
        // Content is null when data is not an object or has no such property, as distinct from "",
        // which is the content of an account that has saved nothing yet.
        return (doc.RootElement.GetProperty("code").GetInt32(),
            data.ValueKind == JsonValueKind.Object && data.TryGetProperty("content", out var c) ? c.GetString() : null);
    }

    /// <summary>
    /// Returns what the server takes as --db: a file path for SQLite, or what CreateDatabase gives
    /// for PostgreSQL. Skip.If throws when PostgreSQL is unavailable, so the test is reported as
    /// skipped, and the calling test must be a skippable one.
    /// </summary>
    string Database(string kind)
    {
        if (kind == "SQLite") return Path.Combine(mFolder, "accounts.db");
        Skip.If(mPostgres.Unavailable != null, mPostgres.Unavailable);
        return mPostgres.CreateDatabase();
    }

    [SkippableFact]
    public async Task Two_servers_over_one_PostgreSQL_database_serve_the_same_accounts()
    {
        var db = Database("PostgreSQL");
        using var a = new ServerProcess(db, mFolder);
        using var b = new ServerProcess(db, mFolder);
        // Guards against a false pass in which the servers run over some other kind of store.
        Assert.Contains("over PostgreSQL", a.Output);

        Assert.Equal(Codes.Ok, (await Post(a.BaseUrl, "Reg", ServerFixture.User("shared", "pw-shared"))).code);
        // Server b has not seen this account before, so it can only know it through the database.
        Assert.Equal((Codes.Ok, ""), await Post(b.BaseUrl, "GetContent", ServerFixture.User("shared", "pw-shared")));
        Assert.Equal(Codes.WrongLogin, (await Post(b.BaseUrl, "GetContent", ServerFixture.User("shared", "pw-other"))).code);
        Assert.Equal(Codes.Ok, (await Post(a.BaseUrl, "SaveContent", ServerFixture.Save("shared", "pw-shared", "{\"gold\":7}"))).code);
        Assert.Equal((Codes.Ok, "{\"gold\":7}"), await Post(b.BaseUrl, "GetContent", ServerFixture.User("shared", "pw-shared")));
        Assert.Equal(Codes.Ok, (await Post(b.BaseUrl, "SaveContent", ServerFixture.Save("shared", "pw-shared", "{\"gold\":8}"))).code);
        Assert.Equal((Codes.Ok, "{\"gold\":8}"), await Post(a.BaseUrl, "GetContent", ServerFixture.User("shared", "pw-shared")));

        // The same name registered on both at once, with different passwords: one account, and
        // its password is the winner's on both servers.
        for (int round = 0; round < 5; round++)
        {
            var name = "both" + round;
            // Both requests are started before either is awaited, so that they overlap; awaiting
            // the first at once would turn the race into a sequence.
            var onA = Post(a.BaseUrl, "Reg", ServerFixture.User(name, "pw-a"));
            var onB = Post(b.BaseUrl, "Reg", ServerFixture.User(name, "pw-b"));
            var codes = new[] { (await onA).code, (await onB).code };
            Assert.Equal(1, codes.Count(c => c == Codes.Ok));
            Assert.Equal(1, codes.Count(c => c == Codes.NameTaken));
            var winner = codes[0] == Codes.Ok ? "pw-a" : "pw-b";
            // Logging in on both servers shows that the loser neither overwrote the password nor
            // kept its own idea of it.
            Assert.Equal(Codes.Ok, (await Post(a.BaseUrl, "GetContent", ServerFixture.User(name, winner))).code);
            Assert.Equal(Codes.Ok, (await Post(b.BaseUrl, "GetContent", ServerFixture.User(name, winner))).code);
        }
    }

    /// <summary>
    /// Ten times: clients save as fast as they can and the server is killed with SIGKILL in the
    /// middle. After each restart every client's profile is its last acknowledged save or the
    /// one still in flight, never older; the SQLite file passes its integrity check.
    /// </summary>
    [SkippableTheory]
    [InlineData("SQLite")]
    [InlineData("PostgreSQL")]
    public async Task Kill_9_during_a_save_storm_loses_no_acknowledged_save(string kind)
    {
        const int clients = 8, rounds = 10;
        var db = Database(kind);
        // Per client, the highest sequence number answered with Ok and the highest one sent. Each
        // storm task touches only its own index, and the main flow reads the arrays only after
        // WhenAll, so no lock is needed.
        var acked = new int[clients];
        var sent = new int[clients];
        for (int round = 0; round < rounds; round++)
        {
            using var server = new ServerProcess(db, mFolder);
            for (int i = 0; i < clients; i++)
            {
                // Accounts are registered only in the first round; later rounds must find them in
                // the database that survived the kill.
                if (round == 0) Assert.Equal(Codes.Ok, (await Post(server.BaseUrl, "Reg", ServerFixture.User("storm" + i, "pw" + i))).code);
                var (code, content) = await Post(server.BaseUrl, "GetContent", ServerFixture.User("storm" + i, "pw" + i));
                Assert.Equal(Codes.Ok, code);
                int stored = content == "" ? 0 : JsonDocument.Parse(content).RootElement.GetProperty("seq").GetInt32();
                // With 41 acknowledged and 42 sent, the kill may have hit before or after 42 was
                // committed, so 41 and 42 both pass; 40 would be a lost save and 43 one that was
                // never made.
                Assert.True(stored >= acked[i] && stored <= sent[i], $"round {round}, client {i}: stored {stored}, acknowledged {acked[i]}, sent {sent[i]}");
                // The stored number becomes the new baseline, because a save that was in flight is
                // now known to have landed or not.
                acked[i] = sent[i] = stored;
            }
            using var stop = new CancellationTokenSource();
            var storm = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    int seq = sent[i] + 1;
                    // Recorded before the request goes out, since the server may commit it and die
                    // before answering.
                    sent[i] = seq;
                    try
                    {
                        var r = await Post(server.BaseUrl, "SaveContent", ServerFixture.Save("storm" + i, "pw" + i, "{\"seq\":" + seq + "}"));
                        if (r.code == Codes.Ok) acked[i] = seq;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or JsonException) { return; }
                }
            })).ToArray();
            // The delay grows from 300 ms to 750 ms over the ten rounds, so the kill falls at
            // different points of the storm.
            await Task.Delay(300 + 50 * round);
            Assert.True(server.Signal("KILL", TimeSpan.FromSeconds(10)));
            stop.Cancel();
            // Every client must be done before the next round reads and resets acked and sent.
            await Task.WhenAll(storm);
        }
        // Sequence numbers carry on across rounds, so this bounds the total: each client must
        // reach at least 11. Without it a run in which few saves got through would pass.
        Assert.All(acked, n => Assert.True(n > rounds, "saves were acknowledged in every round"));
        if (kind == "SQLite")
        {
            using var c = new SqliteConnection("Data Source=" + db);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", cmd.ExecuteScalar() as string);
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. It is released again before returning,
    /// so the number is not reserved.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static bool Accepts(int port)
    {
        try
        {
            using var tcp = new TcpClient();
            // A refused connection makes Wait throw AggregateException, and one that hangs makes
            // it return false after a second; both count as not listening.
            return tcp.ConnectAsync(IPAddress.Loopback, port).Wait(1000) && tcp.Connected;
        }
        catch (AggregateException) { return false; }
    }

    [Fact]
    public void The_server_listens_only_where_its_urls_say()
    {
        // A copy of the program, with a settings file beside it and one in its working folder,
        // and every environment variable that could name an endpoint.
        var program = Path.Combine(mFolder, "program");
        Directory.CreateDirectory(program);
        var built = Path.GetDirectoryName(typeof(AccountServerHost).Assembly.Location)!;
        // Working on a copy keeps the planted appsettings.json out of the test output folder.
        // GetFiles does not descend, hence the separate copy of runtimes below.
        foreach (var f in Directory.GetFiles(built).Where(f => !Path.GetFileName(f).StartsWith("AccountServer.Tests") && !Path.GetFileName(f).StartsWith("xunit")))
            File.Copy(f, Path.Combine(program, Path.GetFileName(f)));
        CopyTree(Path.Combine(built, "runtimes"), Path.Combine(program, "runtimes"));
        var ports = Enumerable.Range(0, 6).Select(_ => FreePort()).Distinct().ToArray();
        // Names the port twice, as a Kestrel endpoint and as the urls key, because either could
        // open a listener.
        string Settings(int port) => "{\"Kestrel\":{\"Endpoints\":{\"Extra\":{\"Url\":\"http://127.0.0.1:" + port + "\"}}},\"urls\":\"http://127.0.0.1:" + port + "\"}";
        File.WriteAllText(Path.Combine(program, "appsettings.json"), Settings(ports[0]));
        File.WriteAllText(Path.Combine(mFolder, "appsettings.json"), Settings(ports[1]));
        using var server = new ServerProcess(Path.Combine(mFolder, "accounts.db"), mFolder, adjust: psi =>
        {
            psi.Environment["ASPNETCORE_URLS"] = "http://127.0.0.1:" + ports[2];
            psi.Environment["DOTNET_URLS"] = "http://127.0.0.1:" + ports[3];
            psi.Environment["ASPNETCORE_HTTP_PORTS"] = ports[4].ToString();
            psi.Environment["ASPNETCORE_Kestrel__Endpoints__Env__Url"] = "http://127.0.0.1:" + ports[5];
        }, program: Path.Combine(program, "AccountServer.dll"));
        // The port comes from the server's own start line, as the default --urls asks for port 0.
        int told = new Uri(server.BaseUrl).Port;
        Assert.True(Accepts(told));
        // Checked after the told port has accepted, so a refusal here cannot just mean that the
        // server is not up yet.
        foreach (var p in ports) Assert.False(Accepts(p), "something listens on " + p + ":\n" + server.Output);
        // Unlike KILL, TERM can be handled by the process, so a clean shutdown is expected: exit
        // code 0 and the stop line in the log.
        Assert.True(server.Signal("TERM", TimeSpan.FromSeconds(10)));
        Assert.Equal(0, server.ExitCode);
        Assert.Contains("account server stopped", server.Output);
    }

    static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        // Directories come first because File.Copy does not create them. Swapping the source root
        // for the target root in each full path keeps the layout.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }
}
