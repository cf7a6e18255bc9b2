extern alias tool;
using System.Collections;
using System.Text;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Assets;

/// <summary>Drives the asset manager each frame and binds the routine runner, as the entry component does.</summary>
public sealed class AssetDriver : Component
{
    protected override void OnUpdate() => AssetManager.Instance.Update();
    public Routine Run(IEnumerator body) => StartRoutine(body);
}

/// <summary>
/// A fresh world with bundles built from small sources by the bundle tool into its packaged
/// folder, and the asset manager started. Disposing removes the world's folder.
/// </summary>
public sealed class AssetWorld : IDisposable
{
    public readonly string Packaged;
    public readonly string Sources;
    public readonly List<(string message, LogKind kind)> Logs = new();
    public AssetManager Manager => AssetManager.Instance;

    public AssetWorld(string dataCnf = "{}", IFrameStopwatch watch = null)
    {
        Packaged = TestWorld.Reset(dataCnf);
        Sources = Path.Combine(Headless.Folder, "sources");
        Directory.CreateDirectory(Sources);
        Log.MessageLogged += (m, s, k) => { lock (Logs) Logs.Add((m, k)); };
        GameConfig.Init();
        var driver = new SceneObject("driver").AddComponent<AssetDriver>();
        AppInterface.StartCoroutine = driver.Run;
        AssetManager.Instance.Start(watch);
    }

    /// <summary>A source bundle: its name, dependencies and assets (name, kind, file name, file bytes or art recipe).</summary>
    public AssetWorld Bundle(string name, string[] deps, params (string name, string kind, string file, string content)[] assets)
    {
        var dir = Path.Combine(Sources, name.Replace('/', '_'));
        Directory.CreateDirectory(dir);
        var list = new List<string>();
        foreach (var a in assets)
        {
            if (a.file == null) { list.Add($"{{\"name\":\"{a.name}\",\"kind\":\"{a.kind}\",\"art\":{a.content}}}"); continue; }
            if (a.content != null) File.WriteAllText(Path.Combine(dir, a.file), a.content);
            list.Add($"{{\"name\":\"{a.name}\",\"kind\":\"{a.kind}\",\"file\":\"{a.file}\"}}");
        }
        var depText = string.Join(",", (deps ?? Array.Empty<string>()).Select(d => "\"" + d + "\""));
        File.WriteAllText(Path.Combine(dir, "bundle.json"), $"{{\"name\":\"{name}\",\"dependencies\":[{depText}],\"assets\":[{string.Join(",", list)}]}}");
        return this;
    }

    /// <summary>Builds every source bundle into the packaged folder.</summary>
    public AssetWorld Build()
    {
        var result = tool::BundleTool.Builder.Build(Sources);
        Assert.Empty(result.Errors);
        tool::BundleTool.Output.Sync(Packaged, result.Files.Where(f => !f.Key.StartsWith("TxtTable")).ToDictionary(f => f.Key, f => f.Value));
        return this;
    }

    public const string Panel = "{\"maker\":\"panel\",\"width\":16,\"height\":16,\"radius\":4}";

    /// <summary>Steps frames until no task is left (and background work has ended); false past the limit.</summary>
    public bool Settle(float maxSeconds = 10)
    {
        for (int i = 0; i < maxSeconds * 60; i++)
        {
            Headless.Step();
            if (Manager.GetTaskNum() == 0) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>Steps frames, giving background reads real time, until the condition holds; false past the limit.</summary>
    public bool Until(Func<bool> condition, float maxSeconds = 10) => TestWorld.RunUntilDone(condition, maxSeconds);

    /// <summary>Every finished request in queue order with its success.</summary>
    public List<(int id, bool ok)> Drain()
    {
        var all = new List<(int, bool)>();
        int id;
        while ((id = Manager.GetFinishRequest(out bool ok)) != 0) all.Add((id, ok));
        return all;
    }

    public bool Logged(string part) { lock (Logs) return Logs.Any(l => l.message.Contains(part)); }

    public void Dispose()
    {
        AppInterface.StartCoroutine = null;
        TestWorld.Cleanup();
    }
}
