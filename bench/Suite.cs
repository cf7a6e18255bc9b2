using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Bench;

/// <summary>
/// The whole benchmark in one invocation: every window and every start in a process of its own,
/// the game and the raw reference in turn within each round, three rounds, then one table of
/// min / median / max with the reference beside each figure. The machine is shared, so the load
/// average is printed with the figures.
/// </summary>
public static class Suite
{
    const string Marker = "RESULT ", OpenedLine = "WINDOW-OPENED";

    /// <summary>Whether the X display answers, as the app asks before opening its window; the reason on standard error when not.</summary>
    public static bool DisplayAnswers()
    {
        if (Engine.Desktop.XRawInput.DisplayAnswers(out string why)) return true;
        Console.Error.WriteLine("the window could not be opened: " + why);
        return false;
    }

    /// <summary>Tells the suite the child's window is open: a failure after this is the run's own, not the display's.</summary>
    public static void WindowOpened() { Console.Out.WriteLine(OpenedLine); Console.Out.Flush(); }

    /// <summary>Prints one result line for the suite to read: a kind and named values.</summary>
    public static void Result(string kind, params (string key, object value)[] values)
    {
        // A value must not contain a space, since Keep splits on spaces; WindowRun therefore sends
        // the GL name with underscores. Doubles keep at most three decimals in the invariant
        // culture, so 59.98765 is sent as fps=59.988 on any locale.
        var sb = new StringBuilder(Marker).Append(kind);
        foreach (var (key, value) in values)
            sb.Append(' ').Append(key).Append('=').Append(value is double d ? d.ToString("0.###", CultureInfo.InvariantCulture) : Convert.ToString(value, CultureInfo.InvariantCulture));
        Console.Out.WriteLine(sb.ToString());
        Console.Out.Flush();
    }

    /// <summary>
    /// Numbers gather into a list, one entry per reported line, while a text replaces the one
    /// before it, so the last round's text is what gets printed.
    /// </summary>
    sealed class Samples
    {
        readonly Dictionary<string, List<double>> mValues = new();
        public readonly Dictionary<string, string> Texts = new();
        public void Add(string key, double v) { if (!mValues.TryGetValue(key, out var l)) mValues[key] = l = new(); l.Add(v); }
        /// <summary>
        /// An unknown key gives a new empty list, which Row shows as a dash; anything added to that
        /// list would not be kept.
        /// </summary>
        public List<double> Get(string key) => mValues.GetValueOrDefault(key) ?? new List<double>();
    }

    public static int Run(string[] args)
    {
        int runs = 3;
        string shot = null;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--shot") shot = Path.GetFullPath(args[i + 1]);
        }
        var data = Directory.CreateTempSubdirectory("fruitbench-");
        var all = new Dictionary<string, Samples>();
        var loads = new List<string> { Load() };
        int failures = 0;
        try
        {
            for (int r = 0; r < runs; r++)
            {
                Console.Error.WriteLine($"round {r + 1} of {runs}, load {Load()}");
                string shotEnv = r == 0 ? shot : null;
                failures += Child(all, data.FullName, new[] { "window", "frenzy" }, shotEnv);
                failures += Child(all, data.FullName, new[] { "raw", "frenzy" });
                failures += Child(all, data.FullName, new[] { "window", "plain" }, shotEnv == null ? null : Path.ChangeExtension(shotEnv, null) + "-plain.png");
                failures += Child(all, data.FullName, new[] { "raw", "plain" });
                failures += Child(all, data.FullName, new[] { "held", "200" });
                failures += Start(all, data.FullName, "app-start", "start");
                failures += Start(all, data.FullName, "raw-start", "raw-start");
                loads.Add(Load());
            }
        }
        finally
        {
            try { data.Delete(true); } catch (IOException) { }
        }

        Samples S(string k) => all.GetValueOrDefault(k) ?? new Samples();
        Console.WriteLine($"| measure | game: min / median / max | raw reference: min / median / max | game ÷ reference (medians) |");
        Console.WriteLine("|---|---|---|---|");
        Row("frenzy, 60 fruit: fps", S("frenzy").Get("fps"), S("raw-frenzy").Get("fps"), "F0");
        Row("frenzy: p95 frame ms", S("frenzy").Get("p95"), S("raw-frenzy").Get("p95"), "F2");
        Row("frenzy: CPU ms a frame, all threads", S("frenzy").Get("cpu"), S("raw-frenzy").Get("cpu"), "F1");
        Row("plain play (3-min arcade game): fps", S("plain").Get("fps"), S("raw-plain").Get("fps"), "F0");
        Row("plain play: p95 frame ms", S("plain").Get("p95"), S("raw-plain").Get("p95"), "F2");
        Row("plain play: CPU ms a frame, all threads", S("plain").Get("cpu"), S("raw-plain").Get("cpu"), "F1");
        Row("gen-2 collections, frenzy window", S("frenzy").Get("gen2"), null, "F0");
        Row("gen-2 collections, 3-min game in the window", S("plain").Get("gen2"), null, "F0");
        Row("bytes a frame, frenzy window", S("frenzy").Get("bytes"), null, "F0");
        Row("bytes a frame, 200 objects (headless logic)", S("held").Get("bytes"), null, "F0");
        Row("time to the first frame, ms", S("start").Get("ms"), S("raw-start").Get("ms"), "F0");
        Row("peak resident MB, frenzy window", S("frenzy").Get("rss"), S("raw-frenzy").Get("rss"), "F0");
        Row("peak resident MB, 3-min game in the window", S("plain").Get("rss"), S("raw-plain").Get("rss"), "F0");
        Row("logic, 200 objects: mean ms a frame (beside: a bare loop of the same flight maths)", S("held").Get("mean"), S("held").Get("bare"), "F3");
        Row("logic, 200 objects: p99 frame ms (beside: the bare loop)", S("held").Get("p99"), S("held").Get("barep99"), "F3");
        Console.WriteLine();
        foreach (var k in new[] { "frenzy", "plain" })
            if (S(k).Texts.TryGetValue("passes", out var p))
                Console.WriteLine($"draw passes, CPU ms a frame ({k}, last round): {p.Replace(";", ", ").Replace(":", " ")}; parts handed to the driver a frame: {(S(k).Get("parts").Count > 0 ? Median(S(k).Get("parts")).ToString("F1") : "?")}");
        if (S("frenzy").Texts.TryGetValue("gl", out var gl)) Console.WriteLine("GL renderer: " + gl.Replace('_', ' '));
        Console.WriteLine($"load average (1, 5, 15 min) at the start and after each round: {string.Join(" | ", loads)}");
        Console.WriteLine($"rounds: {runs}; each window, reference and start in a process of its own, game and reference in turn");
        if (failures > 0) Console.WriteLine($"FAILED: {failures} run(s) failed (see above)");
        return failures > 0 ? 1 : 0;
    }

    /// <summary>
    /// The ratio divides medians, so game 120 and reference 240 give 0.50. Above 1 is good for fps
    /// but bad for times. A zero reference median gives a dash, not a division by zero.
    /// </summary>
    static void Row(string name, List<double> game, List<double> raw, string f)
    {
        string G(List<double> v) => v == null || v.Count == 0 ? "—" : $"{v.Min().ToString(f)} / {Median(v).ToString(f)} / {v.Max().ToString(f)}";
        string ratio = game.Count > 0 && raw != null && raw.Count > 0 && Median(raw) > 0 ? (Median(game) / Median(raw)).ToString("F2") : "—";
        Console.WriteLine($"| {name} | {G(game)} | {G(raw)} | {ratio} |");
    }

    /// <summary>
    /// Needs at least one value, which Row checks first. Sorts a copy: 3, 1, 2 gives 2, and 4, 1,
    /// 2, 3 gives (2 + 3) / 2 = 2.5.
    /// </summary>
    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>
    /// Keeps the first three fields, so "0.52 0.40 0.31 1/345 6789" becomes "0.52 0.40 0.31"; where
    /// the file does not exist the answer is "?".
    /// </summary>
    static string Load()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    static ProcessStartInfo Info(string dataHome, string[] args, string shot)
    {
        // Standard error stays attached to the console, so child messages show at once and there
        // is no second pipe to drain.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = false, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bench.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        psi.Environment["FRUITGAME_NOAUDIO"] = "1";
        // The child inherits the suite's environment, so BENCH_FRAMES set outside reaches it. An
        // inherited BENCH_SHOT is removed first, leaving the shot argument alone to decide.
        psi.Environment.Remove("BENCH_SHOT");
        if (shot != null) psi.Environment["BENCH_SHOT"] = shot;
        return psi;
    }

    /// <summary>
    /// Runs one child to its end and keeps its result lines; 1 when it failed. On a busy machine
    /// the X server now and then has no window to give for a moment (the window library may then
    /// crash inside its start-up): a child whose window never opened is started again, twice at
    /// most, so one hiccup of the display does not fail a whole run.
    /// </summary>
    static int Child(Dictionary<string, Samples> all, string dataHome, string[] args, string shot = null)
    {
        const int Tries = 3;
        for (int tried = 1; ; tried++)
        {
            using var p = Process.Start(Info(dataHome, args, shot));
            string line;
            bool opened = false;
            var results = new List<string>();
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                if (line == OpenedLine) { opened = true; continue; }
                if (!line.StartsWith(Marker, StringComparison.Ordinal)) { Console.Error.WriteLine(line); continue; }
                results.Add(line.Substring(Marker.Length));
            }
            p.WaitForExit();
            if (p.ExitCode == 0 && results.Count > 0)
            {
                foreach (var r in results) Keep(all, r);
                return 0;
            }
            if (!opened && tried < Tries)
            {
                Console.Error.WriteLine($"bench {string.Join(' ', args)}: its window did not open (exit {p.ExitCode}); starting it again");
                Thread.Sleep(1000);
                continue;
            }
            Console.Error.WriteLine($"bench {string.Join(' ', args)} failed (exit {p.ExitCode}{(opened ? "" : ", its window never opened")})");
            return 1;
        }
    }

    /// <summary>Times a child from its spawn to the first frame it reports shown; one that shows none is started again, as a window is (<see cref="Child"/>).</summary>
    static int Start(Dictionary<string, Samples> all, string dataHome, string arg, string kind)
    {
        const int Tries = 3;
        for (int tried = 1; ; tried++)
        {
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(Info(dataHome, new[] { arg }, null));
            string line;
            double ms = -1;
            while ((line = p.StandardOutput.ReadLine()) != null)
                if (ms < 0 && line == "FIRST-FRAME") ms = sw.Elapsed.TotalMilliseconds;
            p.WaitForExit();
            if (ms >= 0)
            {
                Keep(all, kind + " ms=" + ms.ToString("F1", CultureInfo.InvariantCulture));
                return 0;
            }
            Console.Error.WriteLine($"bench {arg}: no first frame (exit {p.ExitCode}){(tried < Tries ? "; starting it again" : "")}");
            if (tried == Tries) return 1;
            Thread.Sleep(1000);
        }
    }

    /// <summary>
    /// For "frenzy fps=118.2 gl=Some_Name", 118.2 joins the fps samples of frenzy and Some_Name
    /// becomes its gl text. Whether the value parses as a number decides which.
    /// </summary>
    static void Keep(Dictionary<string, Samples> all, string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return;
        if (!all.TryGetValue(parts[0], out var s)) all[parts[0]] = s = new Samples();
        foreach (var kv in parts.Skip(1))
        {
            int eq = kv.IndexOf('=');
            // Skips a word with no equals sign or with nothing before it.
            if (eq <= 0) continue;
            string key = kv[..eq], val = kv[(eq + 1)..];
            if (double.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) s.Add(key, d);
            else s.Texts[key] = val;
        }
    }
}
