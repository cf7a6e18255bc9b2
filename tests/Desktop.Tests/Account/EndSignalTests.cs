using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Desktop.Tests.Account;

/// <summary>
/// The running game, told to end by a signal, ends cleanly and soon. It runs under an xvfb-run
/// of its own, so its window shares no display with the windows of the other tests.
/// </summary>
public class EndSignalTests
{
    /// <summary>The game: the dotnet process that xvfb-run started (its child named "dotnet").</summary>
    static int GamePid(int xvfbRun)
    {
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                // "pid (comm) state ppid ...": the name may hold spaces, so read after the last ')'.
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                int close = stat.LastIndexOf(')');
                var fields = stat[(close + 2)..].Split(' ');
                if (int.Parse(fields[1]) == xvfbRun && stat[(stat.IndexOf('(') + 1)..close] == "dotnet") return pid;
            }
            catch (IOException) { } // ended meanwhile
        }
        return 0;
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void The_game_ends_within_five_seconds_of_a_signal_with_its_preferences_written_and_its_server_stopped(string signal)
    {
        var folder = Path.Combine(Path.GetTempPath(), "end-signal-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1334x750x24",
            // Through env: a test run started from a background job inherits Ctrl+C as ignored, and
            // the runtime leaves an ignored SIGINT alone; the game must see it as a terminal sends it.
            "env", "--default-signal=INT", "dotnet", Path.Combine(AppContext.BaseDirectory, "FruitGame.dll") })
            psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--mode", "classic", "--no-audio" }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = folder;
        psi.Environment["FRUITGAME_LOG"] = "1";
        psi.Environment["FRUITGAME_NOAUDIO"] = "1";
        var lines = new List<string>();
        using var running = new ManualResetEventSlim();
        using var game = Process.Start(psi)!;
        void OnLine(string l)
        {
            if (l == null) return;
            lock (lines) lines.Add(l);
            // The server's start is reported at the end of the first frame: the window is up.
            if (l.Contains("AccountServer: account server started")) running.Set();
        }
        game.OutputDataReceived += (_, e) => OnLine(e.Data);
        game.ErrorDataReceived += (_, e) => OnLine(e.Data);
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        string Output() { lock (lines) return string.Join("\n", lines); }
        try
        {
            Assert.True(running.Wait(TimeSpan.FromSeconds(60)), "the game did not start:\n" + Output());
            Thread.Sleep(500);
            var told = Stopwatch.StartNew();
            int pid = GamePid(game.Id);
            Assert.True(pid > 0, "no game process under xvfb-run");
            using (var kill = Process.Start("kill", new[] { "-" + signal, pid.ToString() })) kill!.WaitForExit();
            Assert.True(game.WaitForExit(5000), "still running 5 s after SIG" + signal + ":\n" + Output());
            game.WaitForExit();
            Assert.True(told.Elapsed < TimeSpan.FromSeconds(5));
            Assert.Equal(0, game.ExitCode);
            Assert.Contains("account server stopped", Output());

            var prefs = Path.Combine(folder, "FruitGame", "prefs.db");
            Assert.False(File.Exists(prefs + "-wal") && new FileInfo(prefs + "-wal").Length > 0, "the preferences were closed");
            using var c = new SqliteConnection("Data Source=" + prefs + ";Pooling=False;Mode=ReadOnly");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT Value FROM Prefs WHERE Key = 'gameid'";
            Assert.Equal("1", cmd.ExecuteScalar() as string);
        }
        finally
        {
            if (!game.HasExited) { game.Kill(true); game.WaitForExit(5000); }
            try { Directory.Delete(folder, true); } catch { }
        }
    }
}
