/*
 * Checks which server gets a registration when another listener already holds the configured port.
 * A Squatter takes a free port, a written config file names that port, and the launcher and the
 * user service then run as at game start-up. The test steps frames until the log shows how the
 * registration ended, then compares the notice, the server and the squatter's connection count for
 * the chosen set-up. Config, preferences, log and local server state are static, so the finally
 * block puts them back for the next case.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Core;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using FruitGame;
using PemoClient;

namespace Desktop.Tests.Account;

/// <summary>
/// The game's own account server at start-up: where it listens, and that a password never goes
/// to a listener the game did not start.
/// </summary>
public class AccountServerLaunchTests
{
    sealed class Runner : Component { }

    /// <summary>A listener that counts every connection it is offered and answers none.</summary>
    sealed class Squatter : IDisposable
    {
        readonly TcpListener mListener;
        int mConnections;
        public Squatter(IPAddress address)
        {
            // Port 0 lets the system pick a free port. Port can be read only after Start, when the
            // real number is known.
            mListener = new TcpListener(address, 0);
            mListener.Start();
            // Runs unawaited in the background until Dispose stops the listener, which makes the
            // pending accept throw and ends the loop.
            _ = Accept();
        }
        public int Port => ((IPEndPoint)mListener.LocalEndpoint).Port;
        /// <summary>
        /// The count is raised on a pool thread and read on the test thread, hence the interlocked
        /// write and volatile read.
        /// </summary>
        public int Connections => Volatile.Read(ref mConnections);
        async Task Accept()
        {
            while (true)
            {
                try { using var c = await mListener.AcceptTcpClientAsync(); Interlocked.Increment(ref mConnections); }
                catch { return; }
            }
        }
        public void Dispose() => mListener.Stop();
    }

    /// <summary>
    /// The third value steers the set-up by its text: a "readonly" start makes the data folder
    /// immutable and an "off" end disables the embedded server, so "readonly-off" does both.
    /// </summary>
    public static TheoryData<string, string, string> Cases() => new()
    {
        // what, address in "AuditUrl", what the game's set-up does
        { "port taken", "127.0.0.1", "taken" },
        { "port taken, IPv6 loopback", "[::1]", "taken" },
        { "port taken, another loopback address", "127.0.0.2", "taken" },
        { "own server cannot start", "127.0.0.1", "broken" },
        { "embedded server off: the listener is the server meant", "127.0.0.1", "off" },
        { "data folder cannot be written", "127.0.0.1", "readonly" },
        { "data folder cannot be written, embedded server off", "127.0.0.1", "readonly-off" },
    };

    /// <summary>Makes the folder refuse new files, for root too (immutable); false when this machine cannot.</summary>
    static bool MakeReadOnly(string folder, bool on)
    {
        using (var p = System.Diagnostics.Process.Start("chattr", new[] { on ? "+i" : "-i", folder })) p!.WaitForExit();
        if (!on) return true;
        // A successful probe write means the flag did not take hold, so the probe is removed and
        // the caller skips the case.
        try { File.WriteAllText(Path.Combine(folder, "probe"), ""); File.Delete(Path.Combine(folder, "probe")); return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void A_listener_on_the_configured_port_never_receives_the_password(string what, string host, string setup)
    {
        var folder = Headless.Reset();
        var packaged = Path.Combine(folder, "packaged");
        Directory.CreateDirectory(packaged);
        // The brackets belong to an IPv6 address in a URL only.
        IPAddress address = IPAddress.Parse(host.Trim('[', ']'));
        Squatter squatter;
        // Skip.If throws here, so the throw after it is not reached; it only shows the compiler
        // that squatter is assigned from here on.
        try { squatter = new Squatter(address); }
        catch (SocketException e) { Skip.If(true, host + " cannot be listened on here: " + e.Message); throw; }
        var lines = new List<string>();
        // Messages can arrive from other threads while the test reads the list, so both sides take
        // the lock.
        LogListener listen = (m, s, k) => { lock (lines) lines.Add(m); };
        Log.MessageLogged += listen;
        AccountServer.AccountServerHost server = null;
        bool readOnly = false;
        try
        {
            var url = "http://" + host + ":" + squatter.Port + "/app/Micro/";
            File.WriteAllText(Path.Combine(packaged, "data.cnf"),
                "{\"AuditUrl\":\"" + url + "\"" + (setup.EndsWith("off") ? ",\"EmbeddedAccountServer\":false" : "") + "}");
            // The path must be set and the old config dropped before Init, which then reads the
            // file just written.
            Application.DataPath = packaged;
            GameConfig.ResetClientConfig();
            GameConfig.Init();
            // A non-empty folder under the database's file name keeps the server from opening its
            // database there.
            if (setup == "broken") Directory.CreateDirectory(Path.Combine(Application.PersistentDataPath, AccountServerLauncher.DatabaseFileName, "in-the-way"));
            // The result is stored before the skip is decided, so the finally block lifts the flag
            // only where it was really set.
            if (setup.StartsWith("readonly")) Skip.IfNot(readOnly = MakeReadOnly(Application.PersistentDataPath, true), "no immutable folders here");

            server = AccountServerLauncher.Start(out var notice);
            var service = UserDataManager.GetInstance();
            service.Start(new SceneObject("View").AddComponent<Runner>().StartRoutine);
            service.RegisterUser("squat-test", "pw-never-to-a-stranger");
            bool Logged(string part) { lock (lines) return lines.Any(l => l.Contains(part)); }
            var until = DateTime.UtcNow.AddSeconds(20);
            // Each set-up has its own closing log line. Waiting for it makes a count of 0
            // connections meaningful, because the registration has by then been carried out or
            // refused.
            string expect = setup switch { "taken" => "AccountServer: Reg: account created", "broken" or "readonly" => "not sent", _ => "Reg: " };
            // Stepping drives the service's coroutine, and the short sleep gives the network real
            // time; after 20 s the assert below prints the log.
            while (!Logged(expect) && DateTime.UtcNow < until) { Headless.Step(); Thread.Sleep(5); }
            Assert.True(Logged(expect), what + ": " + string.Join("\n", lines));

            switch (setup)
            {
                case "taken":
                    Assert.NotNull(server);
                    // The game's server moves to another port on the same host, and the service's
                    // address must follow it.
                    Assert.NotEqual(squatter.Port, server.Port);
                    Assert.StartsWith("http://" + host + ":" + server.Port + "/", service.AuditUrl);
                    Assert.Contains(squatter.Port.ToString(), notice);
                    Assert.Contains(server.Port.ToString(), notice);
                    Assert.True(Logged("is taken by another program"));
                    Assert.Equal(0, squatter.Connections);
                    break;
                case "broken":
                    Assert.Null(server);
                    Assert.Equal("账号服务未能启动，暂时无法登录。", notice);
                    Assert.True(Logged("cannot start on " + host + ":" + squatter.Port));
                    // The port is held in this case too, but the log must name the failed start
                    // and not the taken port.
                    Assert.False(Logged("is taken by another program"));
                    Assert.Equal(0, squatter.Connections);
                    break;
                case "readonly":
                    // Why, and what it means for this run.
                    Assert.Null(server);
                    Assert.Equal("数据文件夹 " + Application.PersistentDataPath + " 无法写入：账号服务未能启动，暂时无法登录；本次运行的设置不会保存。", notice);
                    Assert.True(Logged("cannot be written"));
                    Assert.Equal(0, squatter.Connections);
                    break;
                case "readonly-off":
                    Assert.Null(server);
                    Assert.Equal("数据文件夹 " + Application.PersistentDataPath + " 无法写入：本次运行的设置不会保存。", notice);
                    // With the embedded server off, the configured address is the intended one, so
                    // the request must reach the listener.
                    Assert.True(squatter.Connections > 0);
                    break;
                default:
                    Assert.Null(server);
                    Assert.Null(notice);
                    Assert.True(squatter.Connections > 0);
                    break;
            }
        }
        finally
        {
            Log.MessageLogged -= listen;
            server?.Dispose();
            squatter.Dispose();
            UserDataManager.LocalServer = LocalServerState.None;
            UserDataManager.LocalServerUrl = null;
            GameConfig.ResetClientConfig();
            Preferences.Close();
            // An immutable folder refuses the removal of its entries, so the flag has to go before
            // the delete.
            if (readOnly) MakeReadOnly(Application.PersistentDataPath, false);
            try { Directory.Delete(folder, true); } catch { }
        }
    }
}
