using System.Diagnostics;

namespace AccountServer.Tests;

/// <summary>
/// A PostgreSQL server of our own for one run: a fresh cluster in a temporary folder, reached
/// only through a unix socket in that folder (no TCP port), removed on dispose. PostgreSQL refuses
/// to run as root, so under root the cluster belongs to the "postgres" user and its programs run
/// as that user (through setpriv). <see cref="Unavailable"/> says why, when it cannot start here.
/// </summary>
public sealed class PrivatePostgres : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "pg-test-" + Guid.NewGuid().ToString("N")[..12]);
    public string Unavailable { get; private set; }
    Process mServer;
    readonly List<string> mOutput = new();

    string DataDir => Path.Combine(Folder, "data");

    /// <summary>Connection string of a database of the cluster (made by <see cref="CreateDatabase"/>).</summary>
    public string ConnectionString(string database = "postgres")
        => "Host=" + Folder + ";Port=5432;Username=postgres;Database=" + database + ";Pooling=true;Maximum Pool Size=60";

    readonly bool mDurable;

    /// <summary>
    /// Tests leave disk syncs off: only the server processes are ever killed, never PostgreSQL.
    /// </summary>
    public PrivatePostgres() : this(false) { }

    /// <summary>A cluster that syncs every commit to disk, as a real deployment does (benchmarks).</summary>
    public static PrivatePostgres Durable() => new(true);

    PrivatePostgres(bool durable)
    {
        mDurable = durable;
        try { StartCluster(); }
        catch (Exception e)
        {
            Unavailable = "PostgreSQL cannot start here: " + e.Message;
            Dispose();
        }
    }

    static string BinDir()
    {
        var root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root).Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "postgres")))
            .OrderByDescending(d => d, StringComparer.Ordinal).FirstOrDefault();
    }

    static bool IsRoot => Environment.UserName == "root" || GetUid() == 0;

    static int GetUid()
    {
        try { return int.Parse(File.ReadAllLines("/proc/self/status").First(l => l.StartsWith("Uid:")).Split('\t', StringSplitOptions.RemoveEmptyEntries)[1]); }
        catch { return -1; }
    }

    ProcessStartInfo Command(string program, params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (IsRoot)
        {
            // setpriv executes the program in its own process, so the id we hold is postgres's own.
            psi.FileName = "setpriv";
            foreach (var a in new[] { "--reuid=postgres", "--regid=postgres", "--init-groups", program }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = program;
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LC_ALL"] = "C.UTF-8";
        return psi;
    }

    void StartCluster()
    {
        var bin = BinDir() ?? throw new InvalidOperationException("no PostgreSQL server programs under /usr/lib/postgresql (scripts/deps.sh test installs them)");
        Directory.CreateDirectory(Folder);
        if (IsRoot)
        {
            var chown = Process.Start("chown", new[] { "postgres:postgres", Folder })!;
            chown.WaitForExit();
            if (chown.ExitCode != 0) throw new InvalidOperationException("cannot hand the folder to the postgres user");
        }
        Run(Command(Path.Combine(bin, "initdb"), "-D", DataDir, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--no-sync", "--no-instructions"), 60);
        // No TCP at all: the socket lives in our folder, so no port is taken and nobody else connects.
        mServer = Process.Start(Command(Path.Combine(bin, "postgres"), "-D", DataDir, "-k", Folder, "-c", "listen_addresses=",
            "-c", "fsync=" + (mDurable ? "on" : "off"), "-c", "max_connections=200", "-c", "shared_buffers=" + (mDurable ? "128MB" : "32MB")))!;
        mServer.OutputDataReceived += (_, e) => { if (e.Data != null) lock (mOutput) mOutput.Add(e.Data); };
        mServer.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (mOutput) mOutput.Add(e.Data); };
        mServer.BeginOutputReadLine();
        mServer.BeginErrorReadLine();
        var until = Stopwatch.StartNew();
        while (true)
        {
            if (mServer.HasExited) throw new InvalidOperationException("postgres ended: " + Output());
            try
            {
                using var c = new Npgsql.NpgsqlConnection(ConnectionString());
                c.Open();
                return;
            }
            catch (Exception) when (until.Elapsed < TimeSpan.FromSeconds(30)) { Thread.Sleep(100); }
        }
    }

    string Output() { lock (mOutput) return string.Join(" | ", mOutput.TakeLast(5)); }

    static void Run(ProcessStartInfo psi, int seconds)
    {
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(seconds * 1000)) { p.Kill(true); throw new TimeoutException(psi.FileName + " took too long"); }
        if (p.ExitCode != 0) throw new InvalidOperationException("initdb failed: " + err.Result.Trim());
    }

    /// <summary>Makes an empty database and gives its connection string.</summary>
    public string CreateDatabase()
    {
        var name = "t" + Guid.NewGuid().ToString("N")[..12];
        using var c = new Npgsql.NpgsqlConnection(ConnectionString());
        c.Open();
        using var cmd = new Npgsql.NpgsqlCommand("CREATE DATABASE " + name, c);
        cmd.ExecuteNonQuery();
        return ConnectionString(name);
    }

    public void Dispose()
    {
        Npgsql.NpgsqlConnection.ClearAllPools();
        if (mServer != null)
        {
            try
            {
                if (!mServer.HasExited)
                {
                    // SIGQUIT is postgres's immediate shutdown; nothing of the cluster is kept anyway.
                    Process.Start("kill", new[] { "-QUIT", mServer.Id.ToString() })?.WaitForExit();
                    if (!mServer.WaitForExit(10_000)) mServer.Kill(true);
                }
            }
            catch { }
            mServer.Dispose();
            mServer = null;
        }
        try { if (Directory.Exists(Folder)) Directory.Delete(Folder, true); } catch { }
    }
}
