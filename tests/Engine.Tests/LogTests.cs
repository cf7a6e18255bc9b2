using Engine.Logging;

namespace Engine.Tests;

public class LogTests
{
    [Theory]
    // enabled, echo, listening, kind, heard by the listener, written to the console
    [InlineData(false, false, true, LogKind.Warning, false, true)]  // log off during start-up: still visible
    [InlineData(false, false, true, LogKind.Error, false, true)]
    [InlineData(false, false, true, LogKind.Log, false, false)]     // plain messages stay quiet
    [InlineData(true, false, false, LogKind.Warning, false, true)]  // nothing listens yet
    [InlineData(true, false, true, LogKind.Warning, true, false)]   // the listener has it: no double
    [InlineData(true, false, true, LogKind.Log, true, false)]
    [InlineData(false, true, true, LogKind.Log, false, true)]       // echo shows everything, on or off
    [InlineData(true, true, true, LogKind.Log, true, true)]
    public void Warnings_nobody_hears_reach_the_console_and_echo_shows_all(bool enabled, bool echo, bool listening, LogKind kind, bool heard, bool shown)
    {
        var console = new StringWriter();
        var got = new List<string>();
        LogListener listener = (m, s, k) => got.Add(m);
        bool wasEnabled = Log.Enabled, wasEcho = Log.Echo;
        var stderr = Console.Error;
        Console.SetError(console);
        Log.Enabled = enabled;
        Log.Echo = echo;
        // Listeners other tests left behind would hear it too.
        Log.ClearListeners();
        if (listening) Log.MessageLogged += listener;
        try { Log.Write("something to see", kind, null); }
        finally
        {
            Log.MessageLogged -= listener;
            Console.SetError(stderr);
            Log.Enabled = wasEnabled;
            Log.Echo = wasEcho;
        }
        Assert.Equal(heard, got.Contains("something to see"));
        Assert.Equal(shown, console.ToString().Contains("[" + kind + "] something to see"));
    }
}
