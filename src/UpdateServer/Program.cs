using ServerHosting;

namespace UpdateServer;

/// <summary>
/// The update server as a program of its own: <c>UpdateServer --root FOLDER [--port N]</c>
/// serves the folder (a tree that <c>BundleTool publish</c> made) on 127.0.0.1 until SIGTERM or
/// Ctrl+C.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string root = null;
        int port = 18700;
        var program = new ServerProgram("UpdateServer", Help);
        var options = new Dictionary<string, Func<string, bool>>
        {
            ["--root"] = v => { root = v; return true; },
            ["--port"] = v => int.TryParse(v, out port) && port is >= 0 and <= 65535,
        };
        if (program.ReadArguments(args, options, (a, _) => "unknown or incomplete option " + a) is int exit) return exit;
        if (root == null) return program.Usage("--root is required");
        return program.Run(() => UpdateServerHost.Start(root, port, line => Console.Out.WriteLine(line)));
    }

    static void Help(TextWriter w)
        => w.WriteLine("usage: UpdateServer --root FOLDER [--port N]   (listens on 127.0.0.1; port 0 takes a free one)");
}
