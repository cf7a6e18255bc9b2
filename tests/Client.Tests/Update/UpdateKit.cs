using System.Text;
using Client.Tests.Device;
using Engine.SceneGraph;
using Engine.Timing;
using PemoClient;
using UpdateServer;

namespace Client.Tests.Update;

/// <summary>
/// A headless world with the update server on a free loopback port, serving a tree in the
/// world's folder, the server keys pointing at it and the path database open. The manager is
/// made on first use and shut down with the world.
/// </summary>
public sealed class UpdateWorld : IDisposable
{
    public readonly DeviceWorld World;
    public readonly string Tree;
    public readonly UpdateServerHost Server;

    public UpdateWorld(float frameTime = 1f / 60f)
    {
        World = new DeviceWorld();
        Headless.FrameTime = frameTime;
        var runner = new SceneObject("runner").AddComponent<Runner>();
        AppInterface.StartCoroutine = r => runner.StartRoutine(r);
        ResDownloadMgr.DestroyInstance();
        Tree = Path.Combine(World.Folder, "tree");
        Directory.CreateDirectory(Path.Combine(Tree, "android"));
        Server = UpdateServerHost.Start(Tree);
        GameConfig.SetServerConfig("version_url", Server.BaseUrl);
        GameConfig.SetServerConfig("res_url", Server.BaseUrl);
        AssetPathCache.Instance.InitDB();
    }

    public ResDownloadMgr Mgr => ResDownloadMgr.Instance;

    public void Dispose()
    {
        ResDownloadMgr.Shutdown();
        Server.Dispose();
        AssetPathCache.Instance.CloseDB();
        World.Dispose();
    }

    /// <summary>Puts a file into the served tree under "android/".</summary>
    public void Serve(string rel, byte[] bytes)
    {
        var path = Path.Combine(Tree, "android", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllBytes(path, bytes);
    }

    public static byte[] BZip(string text) => ZipUtility.ZipData(Encoding.UTF8.GetBytes(text));

    /// <summary>A file list line for content: "name|path|size|checksum|priority".</summary>
    public static string Line(string name, byte[] content, int priority, string path = null)
        => name + "|" + (path ?? name) + "|" + content.Length + "|" + GameTool.GetCRC32(content, content.Length) + "|" + priority;

    /// <summary>Gives the comparison a file list without fetching one, and runs it to its end.</summary>
    public void Compare(string list)
    {
        Mgr.OnGetFileListSuccess(BZip(list));
        Mgr.StartCompareFileList();
        Assert.True(Pump(() => Mgr.IsCompareFileListFinish), "comparison did not finish");
    }

    /// <summary>Steps frames, giving the network and the writing thread real time, until the condition holds (bounded by wall-clock seconds).</summary>
    public bool Pump(Func<bool> done, double seconds = 20) => World.Pump(done, seconds);

    public bool Logged(string part) => World.Lines.Any(l => l.Message.Contains(part));
    public int Count(string part) => World.Lines.Count(l => l.Message.Contains(part));

    public sealed class Runner : Component { }
}
