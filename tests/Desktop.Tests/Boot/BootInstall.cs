using System.Net;
using System.Net.Sockets;
using Engine.Core;
using Engine.Storage;
using Engine.Timing;
using PemoClient;

namespace Desktop.Tests.Booting;

/// <summary>
/// A copy of the install for one boot test: the packaged files, the published update tree, a
/// free port the boot configuration points at (the server is the test's own to start and stop),
/// and a data folder; each start in it is a fresh process over those folders.
/// </summary>
public sealed class BootInstall : IDisposable
{
    public readonly string Folder, Packaged, Tree;
    public readonly int Port;

    public BootInstall(string name)
    {
        Folder = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N")[..12]);
        Packaged = Path.Combine(Folder, "packaged");
        Tree = Path.Combine(Folder, "tree");
        Copy(Path.Combine(AppContext.BaseDirectory, "Resources"), Packaged);
        Copy(Path.Combine(AppContext.BaseDirectory, FruitGame.BootChain.UpdateFolder), Tree);
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var cnf = File.ReadAllText(Path.Combine(Packaged, AppDelegate.BootConfigFileName))
            .Replace("http://127.0.0.1:18702/", "http://127.0.0.1:" + Port + "/")
            .Replace("\"BootServerEnable\": true", "\"BootServerEnable\": false, \"LogEnable\": true");
        File.WriteAllText(Path.Combine(Packaged, AppDelegate.BootConfigFileName), cnf);
    }

    static void Copy(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest));
            File.Copy(f, dest, true);
        }
    }

    /// <summary>A fresh process over the data folder (wiped first, or as the last start left it) and the packaged files.</summary>
    public void NewProcess(bool wipe)
    {
        CloseFiles();
        DesktopKit.NewProcessState(Folder, wipe);
        Application.DataPath = Packaged;
        DropProcessState();
    }

    void CloseFiles()
    {
        UserRecord.Instance.CloseDB();
        AssetPathCache.Instance.CloseDB();
        ResDownloadMgr.Shutdown();
    }

    // What a process keeps of its packaged and data folders: made anew for each start, and dropped
    // at the end so that the next test in this process does not find paths into deleted folders.
    static void DropProcessState()
    {
        foreach (var reset in new Action[] { ScriptManager.DestroyInstance, InitModule.DestroyInstance, SplashModule.DestroyInstance, SdkHelper.DestroyInstance,
                     NetManager.DestroyInstance, AssetManager.DestroyInstance, AssetPathCache.DestroyInstance, UserRecord.DestroyInstance })
            reset();
    }

    public void Dispose()
    {
        Preferences.Close();
        CloseFiles();
        // The next test in this process finds the shipped files and a plain start-up again.
        Application.DataPath = Path.Combine(AppContext.BaseDirectory, "Resources");
        AppDelegate.DestroyInstance();
        DropProcessState();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
        try { if (Headless.Folder != null) Directory.Delete(Headless.Folder, true); } catch (IOException) { }
    }
}
