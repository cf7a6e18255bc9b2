using System.Net;
using AccountServer;
using Engine;
using PemoClient;

namespace FruitGame;

/// <summary>
/// Starts the account server inside the app when the configured account address ("AuditUrl")
/// is a loopback address; a remote address is used as it is and nothing is started.
/// </summary>
public static class AccountServerLauncher
{
    public const string DatabaseFileName = "accounts.db";

    // The server logs from its own threads; the engine log is written on the main thread.
    static readonly System.Collections.Concurrent.ConcurrentQueue<string> sLines = new();
    static bool sDraining;

    static void DrainLog()
    {
        while (sLines.TryDequeue(out var line)) Log.Info("AccountServer: " + line);
    }

    /// <summary>The loopback port of an address, or null when the address is not a loopback one.</summary>
    public static int? LoopbackPort(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp) return null;
        bool loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
        return loopback ? uri.Port : null;
    }

    /// <summary>
    /// "AuditUrl" from data.cnf, read on its own: the client's configuration is loaded later, by
    /// the shell, and must not see the file twice.
    /// </summary>
    static string ConfiguredUrl()
    {
        var map = new Dictionary<string, string>();
        var data = FileUtils.GetFileData(FileUtils.CombinePath(Application.DataPath, GameConfig.ConfigFileName));
        if (data != null && data.Length > 0)
        {
            try { JsonConverter.ParseJson(data, ref map); }
            catch (System.Text.Json.JsonException) { }
        }
        return map.TryGetValue(UserDataManager.AuditUrlConfigKey, out var url) && !string.IsNullOrEmpty(url) ? url : UserDataManager.DefaultAuditUrl;
    }

    /// <summary>Starts the server when the setting asks for a local one; null otherwise or on failure.</summary>
    public static AccountServerHost Start()
    {
        string url = ConfiguredUrl();
        int? port = LoopbackPort(url);
        if (port == null) return null;
        try
        {
            var db = Path.Combine(Application.PersistentDataPath, DatabaseFileName);
            if (!sDraining)
            {
                sDraining = true;
                World.FrameEnded += DrainLog;
                World.OnReset(() => World.FrameEnded += DrainLog);
            }
            return AccountServerHost.Start(port.Value, db, log: line => sLines.Enqueue(line));
        }
        catch (Exception e)
        {
            Log.Error("AccountServer: cannot start on port " + port.Value + ": " + e.GetType().Name + ": " + e.Message);
            return null;
        }
    }
}
