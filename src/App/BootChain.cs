using System.Text.Json;
using Engine.Logging;
using Engine.SceneGraph;
using PemoClient;
using UpdateServer;

namespace FruitGame;

/// <summary>
/// The boot build (--boot): the boot and hot-update chain runs before the game's first scene.
/// When the packaged "boot.cnf" asks for it ("BootServerEnable") and names a loopback
/// server-information address, the update server is started there over the update published
/// at build time, so a fresh data folder downloads a real update.
/// </summary>
public static class BootChain
{
    /// <summary>The folder beside the program that holds the update tree published by the build.</summary>
    public const string UpdateFolder = "boot-update";
    public const string BootScene = "boot";

    /// <summary>Starts the update server that "boot.cnf" asks for; none when it asks for none or it cannot start (said on the console).</summary>
    public static UpdateServerHost StartServer(string dataPath, string updateRoot)
    {
        var (enable, root) = ReadConfig(Path.Combine(dataPath, AppDelegate.BootConfigFileName));
        if (!enable) return null;
        if (!Uri.TryCreate(root, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || !uri.IsLoopback)
        {
            Console.Error.WriteLine("FruitGame: no update server started: \"RootUrlMode\" " + root + " is no plain-HTTP loopback address");
            return null;
        }
        try { return UpdateServerHost.Start(updateRoot, uri.Port, line => Log.Info(line)); }
        catch (Exception e) when (e is IOException or DirectoryNotFoundException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine("FruitGame: the update server cannot start on port " + uri.Port + ": " + e.Message);
            return null;
        }
    }

    static (bool enable, string root) ReadConfig(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var r = doc.RootElement;
            bool enable = r.TryGetProperty("BootServerEnable", out var e) && e.ValueKind == JsonValueKind.True;
            string root = r.TryGetProperty("RootUrlMode", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString() : "";
            return (enable, root);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("FruitGame: " + path + " cannot be read: " + e.Message);
            return (false, "");
        }
    }

    /// <summary>An empty scene under the boot screens, then the entry object in the boot build.</summary>
    public static SceneObject CreateEntry()
    {
        FruitGame.Boot.RegisterScenes();
        if (!SceneManager.IsRegistered(BootScene)) SceneManager.Register(BootScene);
        SceneManager.LoadImmediate(BootScene);
        AppDelegate.Instance.BootBuild = true;
        return FruitGame.Boot.MakeEntry();
    }
}
