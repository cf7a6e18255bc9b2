/*
 * Measures how the account server answers under load, one store after another, and prints a table
 * row for each stage. Run reads the options and calls RunOne for each store; RunOne starts a
 * server on a fresh temporary folder, registers the users and drives Closed and Paced, whose
 * Result objects go to Row. The accounts must exist before any save, and the warm-up must come
 * before the measured stages. Many tasks write one Result at once, so latencies go into a
 * concurrent bag and failures go through Fail.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using AccountServer;
using AccountServer.Tests;

namespace Bench;

/// <summary>
/// Load on the standalone account server over loopback, for SQLite and for a private PostgreSQL:
/// the trivial endpoint first (what a request costs with nothing behind it), then SaveContent
/// paced at 1,000 requests a second, then 50 clients saving and reading their own profile as
/// fast as they can, every read checked against that client's last acknowledged save.
/// Prints markdown table rows.
/// </summary>
public static class AccountLoad
{
    /// <summary>
    /// Also the number of registered accounts and the size of the per-client arrays. At 1,000 paced
    /// requests a second each client's turn comes every 50 ms.
    /// </summary>
    const int Clients = 50;

    public static int Run(string[] args)
    {
        double seconds = 60, pacedSeconds = 20;
        var kinds = new List<string>();
        // args[0] is the name of the bench part, so options start at 1.
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--paced-seconds": pacedSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "sqlite": case "postgres": kinds.Add(args[i]); break;
                default: Console.Error.WriteLine("Bench accounts [sqlite] [postgres] [--seconds S] [--paced-seconds S]"); return 2;
            }
        }
        if (kinds.Count == 0) kinds.AddRange(new[] { "sqlite", "postgres" });
        Console.WriteLine("| store | run | clients | requests | per second | p50 ms | p99 ms | max ms | failures | note |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        int status = 0;
        // The statuses are ORed, so one failing store fails the whole run while the others still
        // get their rows.
        foreach (var kind in kinds) status |= RunOne(kind, seconds, pacedSeconds);
        return status;
    }

    /// <summary>
    /// Returns 1 if the paced or the storm stage had a failure. Ping failures show only in the
    /// table, and a skipped PostgreSQL counts as success.
    /// </summary>
    static int RunOne(string kind, double seconds, double pacedSeconds)
    {
        var folder = Path.Combine(Path.GetTempPath(), "account-load-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        PrivatePostgres pg = null;
        try
        {
            string db = Path.Combine(folder, "accounts.db");
            if (kind == "postgres")
            {
                pg = PrivatePostgres.Durable();
                if (pg.Unavailable != null) { Console.WriteLine("| PostgreSQL | skipped | | | | | | | | " + pg.Unavailable + " |"); return 0; }
                db = pg.CreateDatabase();
            }
            // Declared inside the try so that the client and then the server are disposed before
            // the finally block drops the database and deletes the folder.
            using var server = new ServerProcess(db, folder);
            // Paced can have more requests open than there are clients. Beyond 256 they queue
            // here, and that wait is part of their latency. A request over 30 seconds throws and
            // is counted as a failure.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
            { Timeout = TimeSpan.FromSeconds(30) };
            string store = kind == "postgres" ? "PostgreSQL" : "SQLite";

            var first = Stopwatch.StartNew();
            Parallel.For(0, Clients, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            {
                var r = Post(http, server.BaseUrl + "Reg", User(i)).GetAwaiter().GetResult();
                // Later stages log in as these users, so a refused registration ends the run.
                if (r.code != 0) throw new InvalidOperationException("Reg " + i + ": " + r.code);
            });
            var firstLogin = Stopwatch.StartNew();
            // The reply is ignored, only its time is wanted. It must come before the warm-up,
            // which logs in every client.
            Post(http, server.BaseUrl + "GetContent", User(0)).GetAwaiter().GetResult();
            double slowMs = firstLogin.Elapsed.TotalMilliseconds;

            // Warm-up: JIT, connection pools, and every client's password checked once.
            Closed(http, server.BaseUrl, TimeSpan.FromSeconds(3), ping: false, new int[Clients]);

            var ping = Closed(http, server.BaseUrl, TimeSpan.FromSeconds(10), ping: true, null);
            Row(store, "trivial endpoint (Ping), as fast as it answers", ping, "");

            var paced = Paced(http, server.BaseUrl, TimeSpan.FromSeconds(pacedSeconds), 1000);
            Row(store, "SaveContent paced at 1,000/s", paced, "latency from the planned send time");

            // Numbering restarts at 1 although the accounts already hold content. The paced stage
            // left numbers above 1,000,000 there, so a lost first save cannot pass for a match
            // with one from the warm-up.
            var acked = new int[Clients];
            var storm = Closed(http, server.BaseUrl, TimeSpan.FromSeconds(seconds), ping: false, acked);
            Row(store, "save + read own profile, as fast as it answers", storm,
                "first login (slow hash) " + slowMs.ToString("F1", CultureInfo.InvariantCulture) + " ms; every read matched the last acknowledged save: " + (storm.Failures == 0 ? "yes" : "NO"));
            var ping2 = Closed(http, server.BaseUrl, TimeSpan.FromSeconds(5), ping: true, null);
            Row(store, "trivial endpoint again, after the storm", ping2, "");
            return storm.Failures == 0 && paced.Failures == 0 ? 0 : 1;
        }
        finally
        {
            pg?.Dispose();
            // Failure to delete must not replace the run's result or an exception already on its
            // way.
            try { Directory.Delete(folder, true); } catch { }
        }
    }

    sealed class Result
    {
        public readonly ConcurrentBag<double> Ms = new();
        /// <summary>
        /// A field, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Failures;
        /// <summary>
        /// The divisor for the rate: measured time in Closed, planned time in Paced.
        /// </summary>
        public double Seconds;
        public int Clients;
        public string FirstFailure;
    }

    static void Row(string store, string run, Result r, string note)
    {
        var ms = r.Ms.ToArray();
        Array.Sort(ms);
        // Takes the sample at index q * count, rounded down and kept inside the array: with 150
        // samples p99 is index 148, the 149th smallest.
        double P(double q) => ms.Length == 0 ? 0 : ms[Math.Min(ms.Length - 1, (int)(q * ms.Length))];
        var c = CultureInfo.InvariantCulture;
        if (r.FirstFailure != null) note += (note.Length > 0 ? "; " : "") + "first failure: " + r.FirstFailure;
        Console.WriteLine($"| {store} | {run} | {r.Clients} | {ms.Length} | {(ms.Length / r.Seconds).ToString("F0", c)} | {P(0.5).ToString("F2", c)} | {P(0.99).ToString("F2", c)} | {(ms.Length > 0 ? ms[^1] : 0).ToString("F1", c)} | {r.Failures} | {note} |");
    }

    static string User(int i) => JsonSerializer.Serialize(new { user_name = "load" + i, pwd = "load-pw-" + i });
    /// <summary>
    /// The profile is JSON text inside the JSON request. Client 2 with seq 5 stores client 2, seq 5
    /// and gold 15; Closed checks client and seq when it reads the text back.
    /// </summary>
    static string Save(int i, int seq) => JsonSerializer.Serialize(new
    {
        user_name = "load" + i, pwd = "load-pw-" + i,
        content = "{\"client\":" + i + ",\"seq\":" + seq + ",\"nick\":\"玩家" + i + "\",\"gold\":" + seq * 3 + "}",
    });

    /// <summary>
    /// Returns the reply's code, and the content when data is an object that has one, otherwise
    /// null. The HTTP status is not looked at: a body that is not JSON, or lacks code or data,
    /// throws, and the load loops count that as a failure.
    /// </summary>
    static async Task<(int code, string content)> Post(HttpClient http, string url, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var resp = await http.PostAsync(url, content);
        using var doc = JsonDocument.Parse(await resp.Content.ReadAsByteArrayAsync());
        var data = doc.RootElement.GetProperty("data");
        return (doc.RootElement.GetProperty("code").GetInt32(),
            data.ValueKind == JsonValueKind.Object && data.TryGetProperty("content", out var c) ? c.GetString() : null);
    }

    static void Fail(Result r, string what)
    {
        // Only one caller can see the count become 1, so a single task writes the message.
        if (Interlocked.Increment(ref r.Failures) == 1) r.FirstFailure = what;
    }

    /// <summary>Every client sends its next request when the last one is answered.</summary>
    static Result Closed(HttpClient http, string baseUrl, TimeSpan length, bool ping, int[] acked)
    {
        var r = new Result { Clients = Clients };
        var clock = Stopwatch.StartNew();
        // Each task touches only its own acked[i], so the array needs no lock. With ping it is not
        // read and may be null.
        var tasks = Enumerable.Range(0, Clients).Select(i => Task.Run(async () =>
        {
            while (clock.Elapsed < length)
            {
                var t = Stopwatch.StartNew();
                try
                {
                    if (ping)
                    {
                        using var resp = await http.GetAsync(baseUrl + "Ping");
                        await resp.Content.ReadAsByteArrayAsync();
                        // Recorded before the status check, so an error reply counts both as a
                        // request and as a failure.
                        r.Ms.Add(t.Elapsed.TotalMilliseconds);
                        if (!resp.IsSuccessStatusCode) Fail(r, "Ping " + (int)resp.StatusCode);
                        continue;
                    }
                    int seq = acked[i] + 1;
                    var s = await Post(http, baseUrl + "SaveContent", Save(i, seq));
                    r.Ms.Add(t.Elapsed.TotalMilliseconds);
                    if (s.code != 0) { Fail(r, "save " + s.code); continue; }
                    // Moves on only after an acknowledged save: if seq 5 is refused, acked stays
                    // at 4 and the next round sends 5 again.
                    acked[i] = seq;
                    // Times the read on its own, so each round adds two samples.
                    t.Restart();
                    var g = await Post(http, baseUrl + "GetContent", User(i));
                    r.Ms.Add(t.Elapsed.TotalMilliseconds);
                    // Missing content becomes an empty object, which has no seq and is reported
                    // below as a wrong read.
                    using var doc = JsonDocument.Parse(g.content ?? "{}");
                    if (g.code != 0 || !doc.RootElement.TryGetProperty("seq", out var got) || got.GetInt32() != seq
                        || doc.RootElement.GetProperty("client").GetInt32() != i)
                        Fail(r, "client " + i + " read " + g.content + " after saving " + seq);
                }
                catch (Exception e) { Fail(r, e.GetType().Name + ": " + e.Message); }
            }
        })).ToArray();
        Task.WaitAll(tasks);
        // Clients finish the round they are in after the deadline, so the real elapsed time is
        // used.
        r.Seconds = clock.Elapsed.TotalSeconds;
        return r;
    }

    /// <summary>
    /// SaveContent at a fixed total rate, the clients taking turns: one sender thread starts
    /// each request when it is due, whether or not earlier ones have been answered, and each
    /// latency counts from that moment, so a stalling server shows in the figures instead of
    /// slowing the sender down.
    /// </summary>
    static Result Paced(HttpClient http, string baseUrl, TimeSpan length, int perSecond)
    {
        var r = new Result { Clients = Clients };
        var seqs = new int[Clients];
        var inFlight = new ConcurrentBag<Task>();
        var clock = Stopwatch.StartNew();
        long total = (long)(length.TotalSeconds * perSecond);
        var sender = new Thread(() =>
        {
            for (long n = 0; n < total; n++)
            {
                // Worked out from n, not from the previous send, so delays do not add up: request
                // 2,500 is due at 2.5 s.
                double due = (double)n / perSecond;
                double wait = due - clock.Elapsed.TotalSeconds;
                // Sleep can overrun, so it aims 1.5 ms early and the spin below covers the rest: a
                // 10 ms wait sleeps 8.5 ms.
                if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0015));
                while (clock.Elapsed.TotalSeconds < due) Thread.SpinWait(20);
                int i = (int)(n % Clients);
                // A local of this pass, so each task keeps its own number. Requests 0 and 50 both
                // belong to client 0 and carry 1,000,001 and 1,000,002.
                int seq = 1_000_000 + ++seqs[i];
                inFlight.Add(Task.Run(async () =>
                {
                    try
                    {
                        var s = await Post(http, baseUrl + "SaveContent", Save(i, seq));
                        r.Ms.Add((clock.Elapsed.TotalSeconds - due) * 1000);
                        if (s.code != 0) Fail(r, "save " + s.code);
                    }
                    catch (Exception e) { Fail(r, e.GetType().Name + ": " + e.Message); }
                }));
            }
        }) { IsBackground = true, Priority = ThreadPriority.AboveNormal };
        sender.Start();
        // Once the sender has ended, the bag holds every task and can be waited on.
        sender.Join();
        Task.WaitAll(inFlight.ToArray());
        r.Seconds = length.TotalSeconds;
        return r;
    }
}
