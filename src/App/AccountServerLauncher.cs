using System.Net;
using AccountServer;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using Engine.Timing;
using PemoClient;

namespace FruitGame;

/// <summary>
/// Starts the account server inside the app when the configured account address ("AuditUrl")
/// is a loopback address and the setting "EmbeddedAccountServer" is not false; a remote address,
/// or a local one with the embedded server off, is used as it is and nothing is started.
/// The game then talks only to the server it started: when another program holds the configured
/// port, the server takes a free port and the client follows it there, so a password never goes to
/// a listener the game cannot vouch for.
/// </summary>
public static class AccountServerLauncher
{
    public const string DatabaseFileName = "accounts.db";
    public const string EmbeddedConfigKey = "EmbeddedAccountServer";

    // The server logs from its own threads; the engine log is written on the main thread, at
    // the end of each frame, or at once when the main thread itself logs (stopping the server
    // after the last frame).
    static readonly System.Collections.Concurrent.ConcurrentQueue<string> sLines = new();
    static bool sDraining;

    static void DrainLog()
    {
        while (sLines.TryDequeue(out var line)) Log.Info("AccountServer: " + line);
    }

    static void ServerLog(string line)
    {
        sLines.Enqueue(line);
        if (Log.OnMainThread) DrainLog();
    }

    /// <summary>The loopback address and port of an address, or null when it is not a plain-HTTP loopback one.</summary>
    public static (IPAddress address, int port)? LoopbackEndpoint(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp) return null;
        if (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip)) return IPAddress.IsLoopback(ip) ? (ip, uri.Port) : null;
        return uri.IsLoopback ? (IPAddress.Loopback, uri.Port) : null;
    }

    /// <summary>The loopback port of an address, or null when the address is not a loopback one.</summary>
    public static int? LoopbackPort(string url) => LoopbackEndpoint(url)?.port;

    /// <summary>
    /// The client settings from data.cnf, read on their own: the client's configuration is loaded
    /// later, by the shell, which also reports what is wrong with the file.
    /// </summary>
    static Dictionary<string, string> ConfiguredSettings()
    {
        var map = new Dictionary<string, string>();
        var data = FileUtils.GetFileData(FileUtils.CombinePath(Application.DataPath, GameConfig.ConfigFileName));
        if (data != null && data.Length > 0)
        {
            // Quiet: start-up's own read logs the file's faults once.
            try { JsonConverter.ParseJson(data, ref map, _ => { }); }
            catch (System.Text.Json.JsonException) { }
        }
        return map;
    }

    /// <summary>
    /// Starts the server when the settings ask for a local one; null otherwise or on failure.
    /// <paramref name="notice"/> is what the player should be told, or null.
    /// </summary>
    public static AccountServerHost Start(out string notice)
    {
        notice = null;
        UserDataManager.LocalServer = LocalServerState.None;
        UserDataManager.LocalServerFailText = UserDataManager.NoLocalServerText;
        UserDataManager.LocalServerUrl = null;
        var settings = ConfiguredSettings();
        string url = settings.TryGetValue(UserDataManager.AuditUrlConfigKey, out var u) && !string.IsNullOrEmpty(u) ? u : UserDataManager.DefaultAuditUrl;
        var endpoint = LoopbackEndpoint(url);
        bool embeddedOff = settings.TryGetValue(EmbeddedConfigKey, out var embedded) && string.Equals(embedded.Trim(), "false", StringComparison.OrdinalIgnoreCase);
        if (endpoint == null || embeddedOff)
        {
            if (embeddedOff) Log.Info("AccountServer: the embedded server is off; the account server is expected at " + url);
            // No server of ours to fail, but the settings still have nowhere to go.
            if (!DataFolderWritable()) notice = ReadOnlyDataText(Application.PersistentDataPath, serverFailed: false);
            return null;
        }
        var (address, port) = endpoint.Value;
        if (!sDraining)
        {
            sDraining = true;
            World.FrameEnded += DrainLog;
            World.OnReset(() => World.FrameEnded += DrainLog);
        }
        var db = Path.Combine(Application.PersistentDataPath, DatabaseFileName);
        AccountServerHost host = null;
        try { host = StartOn(address, port, db); }
        catch (Exception e) when (port != 0 && IsPortTaken(e))
        {
            // Another program (or another running game) holds the port: never talk to it.
            Log.Warning("AccountServer: " + Show(address, port) + " is taken by another program (" + e.Message + "); starting on a free port instead");
            try
            {
                host = StartOn(address, 0, db);
                notice = "账号服务端口 " + port + " 已被其他程序占用，已改用端口 " + host.Port + "。";
            }
            catch (Exception again) { Log.Error("AccountServer: cannot start on a free port either: " + again.GetType().Name + ": " + again.Message); }
        }
        catch (Exception e) { Log.Error("AccountServer: cannot start on " + Show(address, port) + ": " + e.GetType().Name + ": " + e.Message); }

        if (host == null)
        {
            // Nothing of ours listens there, so nothing is sent there.
            UserDataManager.LocalServer = LocalServerState.Failed;
            UserDataManager.LocalServerFailText = notice = DataFolderWritable()
                ? UserDataManager.NoLocalServerText
                : ReadOnlyDataText(Application.PersistentDataPath, serverFailed: true);
            return null;
        }
        UserDataManager.LocalServer = LocalServerState.Running;
        UserDataManager.LocalServerUrl = host.BaseUrl;
        Log.Info("AccountServer: the game's account server is " + host.BaseUrl);
        return host;
    }

    /// <summary>What the player is told when the data folder cannot be written.</summary>
    public static string ReadOnlyDataText(string folder, bool serverFailed)
        => "数据文件夹 " + folder + " 无法写入：" + (serverFailed ? "账号服务未能启动，暂时无法登录；" : "") + "本次运行的设置不会保存。";

    static bool DataFolderWritable()
    {
        bool ok = DataFiles.CanWrite(Application.PersistentDataPath);
        if (!ok) Log.Error("AccountServer: the data folder " + Application.PersistentDataPath + " cannot be written; nothing of this run is kept");
        return ok;
    }

    /// <summary>Kestrel reports a port in use as an I/O error around an address-in-use one.</summary>
    static bool IsPortTaken(Exception e)
    {
        for (; e != null; e = e.InnerException)
            if (e is Microsoft.AspNetCore.Connections.AddressInUseException) return true;
        return false;
    }

    static string Show(IPAddress address, int port) => new IPEndPoint(address, port).ToString();

    static AccountServerHost StartOn(IPAddress address, int port, string db)
    {
        var o = new AccountServerOptions { Database = db, Today = () => Time.Now, Log = ServerLog };
        o.Urls.Add("http://" + Show(address, port));
        return AccountServerHost.Start(o);
    }
}
