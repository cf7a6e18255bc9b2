using System.Runtime.InteropServices;

namespace AccountServer;

/// <summary>
/// The account server as a program of its own:
/// <c>AccountServer --urls http://127.0.0.1:18600 --db accounts.db</c>, or with
/// <c>--db "Host=...;Database=..."</c> over PostgreSQL, where several such processes serve the
/// same accounts. Ends cleanly on SIGTERM or Ctrl+C.
/// </summary>
public static class Program
{
    public const string DefaultUrls = "http://127.0.0.1:18600";
    public const string DefaultDatabase = "accounts.db";

    public static int Main(string[] args)
    {
        var o = new AccountServerOptions { Database = DefaultDatabase };
        string urls = DefaultUrls;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i], next = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--urls" when next != null: urls = next; i++; break;
                case "--db" when next != null: o.Database = next; i++; break;
                case "--help" or "-h": return Usage(null);
                default: return Usage(next == null && a.StartsWith("--") ? a + " takes a value" : "unknown option " + a);
            }
        }
        o.Urls.AddRange(urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        var lines = new object();
        o.Log = line =>
        {
            lock (lines) Console.Out.WriteLine(TimeProvider.System.GetUtcNow().ToString("yyyy-MM-dd HH:mm:ss'Z'") + " " + line);
        };

        AccountServerHost host;
        try { host = AccountServerHost.Start(o); }
        catch (Exception e)
        {
            Console.Error.WriteLine("AccountServer: cannot start: " + e.GetType().Name + ": " + e.Message);
            return 1;
        }
        using var stop = new ManualResetEventSlim();
        void OnSignal(PosixSignalContext c) { c.Cancel = true; stop.Set(); }
        using (PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal))
        using (PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal))
        {
            stop.Wait();
        }
        host.Stop();
        return 0;
    }

    static int Usage(string error)
    {
        var w = error != null ? Console.Error : Console.Out;
        if (error != null) w.WriteLine("AccountServer: " + error);
        w.WriteLine("usage: AccountServer [--urls URLS] [--db PATH|CONNECTION]");
        w.WriteLine("  --urls   where to listen, http://ADDRESS:PORT, several separated by ';' (default " + DefaultUrls + ")");
        w.WriteLine("  --db     a SQLite file (default " + DefaultDatabase + ") or a PostgreSQL connection string,");
        w.WriteLine("           \"Host=HOST;Database=NAME;Username=USER;Password=...\"; several servers can share one database");
        w.WriteLine("  SIGTERM or Ctrl+C stops the server.");
        return error != null ? 2 : 0;
    }
}
