/*
 * Runs the account server from the command line. Main starts from the defaults, lets the options
 * overwrite them, splits the URL list, adds a console log and passes the start of the host to
 * ServerProgram as a delegate, so nothing listens before Run calls it.
 */
using ServerHosting;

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
        var program = new ServerProgram("AccountServer", Help);
        var options = new Dictionary<string, Func<string, bool>>
        {
            ["--urls"] = v => { urls = v; return true; },
            ["--db"] = v => { o.Database = v; return true; },
        };
        // A non-null result is an exit code and ends the program here; null goes on to start the
        // server.
        if (program.ReadArguments(args, options, (a, next) => next == null && a.StartsWith("--") ? a + " takes a value" : "unknown option " + a) is int exit)
            return exit;
        o.Urls.AddRange(urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        var lines = new object();
        o.Log = line =>
        {
            // The time is read inside the lock, so lines logged from several threads are stamped
            // in the order they are written.
            lock (lines) Console.Out.WriteLine(TimeProvider.System.GetUtcNow().ToString("yyyy-MM-dd HH:mm:ss'Z'") + " " + line);
        };
        return program.Run(() => AccountServerHost.Start(o));
    }

    static void Help(TextWriter w)
    {
        w.WriteLine("usage: AccountServer [--urls URLS] [--db PATH|CONNECTION]");
        w.WriteLine("  --urls   where to listen, http://ADDRESS:PORT, several separated by ';' (default " + DefaultUrls + ")");
        w.WriteLine("  --db     a SQLite file (default " + DefaultDatabase + ") or a PostgreSQL connection string,");
        w.WriteLine("           \"Host=HOST;Database=NAME;Username=USER;Password=...\"; several servers can share one database");
        w.WriteLine("  SIGTERM or Ctrl+C stops the server.");
    }
}
