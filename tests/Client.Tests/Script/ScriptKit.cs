extern alias tool;
using System.Text;
using Client.Tests.Assets;
using PemoClient;
using ScenarioKit;

namespace Client.Tests.Script;

/// <summary>
/// An asset world with script bundles packed by the bundle tool from folders of Lua files, a
/// script list, and a fresh script host. Disposing removes the world's folder.
/// </summary>
public sealed class ScriptWorld : IDisposable
{
    public readonly AssetWorld Assets;
    public ScriptManager Host => ScriptManager.Instance;

    public ScriptWorld(string dataCnf = "{}")
    {
        ScriptManager.DestroyInstance();
        SdkHelper.DestroyInstance();
        Assets = new AssetWorld(dataCnf);
    }

    /// <summary>A script bundle: the Lua files (path inside the archive, text) packed as its asset "data".</summary>
    public ScriptWorld ScriptBundle(string name, params (string path, string lua)[] files)
    {
        var dir = Path.Combine(Assets.Sources, name.Replace('/', '_'));
        foreach (var (path, lua) in files)
        {
            var file = Path.Combine(dir, "lua", path);
            Directory.CreateDirectory(Path.GetDirectoryName(file));
            File.WriteAllText(file, lua);
        }
        Directory.CreateDirectory(Path.Combine(dir, "lua"));
        File.WriteAllText(Path.Combine(dir, "bundle.json"),
            $"{{\"name\":\"{name}\",\"assets\":[{{\"name\":\"data\",\"kind\":\"bytes\",\"scripts\":\"lua\"}}]}}");
        return this;
    }

    /// <summary>Builds the bundles (and the packaged list of script bundles).</summary>
    public ScriptWorld Build() { Assets.Build(); return this; }

    /// <summary>Saves a script list as the update chain leaves it: bzip2 text.</summary>
    public ScriptWorld SavedList(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ScriptManager.ScriptListSavePath));
        File.WriteAllBytes(ScriptManager.ScriptListSavePath, ZipUtility.ZipData(Encoding.UTF8.GetBytes(text)));
        return this;
    }

    /// <summary>Init, start loading, and step frames until loaded (true) or the time is up (false).</summary>
    public bool Load(float seconds = 10)
    {
        Host.Init();
        Host.StartLoadScript();
        return Assets.Until(Host.IsLoadFinish, seconds);
    }

    /// <summary>Steps frames for a while (real time), for cases where nothing should finish.</summary>
    public void Run(float seconds) => Scenario.Pump(seconds);

    public object Global(string name) => Host.GetLuaState().GetGlobal(name);
    public bool Logged(string part) => Assets.Logged(part);
    public int Count(string exact) { lock (Assets.Logs) return Assets.Logs.Count(l => l.message == exact); }
    public string[] Lines() { lock (Assets.Logs) return Assets.Logs.Select(l => l.message).ToArray(); }

    public void Dispose()
    {
        ScriptManager.Instance.GetLuaState()?.Dispose();
        ScriptManager.DestroyInstance();
        Assets.Dispose();
    }
}
