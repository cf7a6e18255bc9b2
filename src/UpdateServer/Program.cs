using System.Runtime.InteropServices;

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
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i], next = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--root" when next != null: root = next; i++; break;
                case "--port" when next != null && int.TryParse(next, out port) && port is >= 0 and <= 65535: i++; break;
                case "--help" or "-h": return Usage(null);
                default: return Usage("unknown or incomplete option " + a);
            }
        }
        if (root == null) return Usage("--root is required");
        UpdateServerHost host;
        try { host = UpdateServerHost.Start(root, port, line => Console.Out.WriteLine(line)); }
        catch (Exception e)
        {
            Console.Error.WriteLine("UpdateServer: cannot start: " + e.GetType().Name + ": " + e.Message);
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
        if (error != null) w.WriteLine("UpdateServer: " + error);
        w.WriteLine("usage: UpdateServer --root FOLDER [--port N]   (listens on 127.0.0.1; port 0 takes a free one)");
        return error != null ? 2 : 0;
    }
}
