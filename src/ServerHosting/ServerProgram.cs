using System.Runtime.InteropServices;

namespace ServerHosting;

/// <summary>
/// What every server program does around its host: reads "--option value" pairs, prints its
/// usage, starts the host (a failure is one line on stderr and exit code 1) and runs until
/// SIGTERM or Ctrl+C, then stops the host and ends with 0. Each program keeps its own options,
/// texts and defaults; the help text and the refusal of a bad option are its own.
/// </summary>
internal sealed class ServerProgram
{
    readonly string mName;
    readonly Action<TextWriter> mHelp;

    /// <param name="name">The program's name, the start of each of its error lines.</param>
    /// <param name="help">Writes the usage lines.</param>
    public ServerProgram(string name, Action<TextWriter> help)
    {
        mName = name;
        mHelp = help;
    }

    /// <summary>
    /// Hands the value after each option to the option's setter (false refuses the value).
    /// Returns null when every argument was taken, else the exit code after the usage was
    /// printed: for "--help" or "-h", or with the refusal's text (given the argument and the one
    /// after it, null at the end) for an unknown option or a missing or refused value.
    /// </summary>
    public int? ReadArguments(string[] args, IReadOnlyDictionary<string, Func<string, bool>> options, Func<string, string, string> refusal)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i], next = i + 1 < args.Length ? args[i + 1] : null;
            if (next != null && options.TryGetValue(a, out var take) && take(next)) { i++; continue; }
            return Usage(a is "--help" or "-h" ? null : refusal(a, next));
        }
        return null;
    }

    /// <summary>The usage on stdout (exit code 0), or after the error on stderr (exit code 2).</summary>
    public int Usage(string error)
    {
        var w = error != null ? Console.Error : Console.Out;
        if (error != null) w.WriteLine(mName + ": " + error);
        mHelp(w);
        return error != null ? 2 : 0;
    }

    /// <summary>Starts the host and keeps it until SIGTERM or Ctrl+C; disposing it stops it.</summary>
    public int Run(Func<IDisposable> start)
    {
        IDisposable host;
        try { host = start(); }
        catch (Exception e)
        {
            Console.Error.WriteLine(mName + ": cannot start: " + e.GetType().Name + ": " + e.Message);
            return 1;
        }
        using var stop = new ManualResetEventSlim();
        void OnSignal(PosixSignalContext c) { c.Cancel = true; stop.Set(); }
        using (PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal))
        using (PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal))
        {
            stop.Wait();
        }
        host.Dispose();
        return 0;
    }
}
