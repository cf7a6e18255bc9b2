using Engine.Logging;
using Engine.Storage;
using Engine.Timing;
using ScenarioKit;

namespace Client.Tests.Device;

/// <summary>A fresh headless world with the framework reset, its log recorded and its folder removed afterwards.</summary>
public sealed class DeviceWorld : IDisposable
{
    public readonly string Packaged;
    public readonly string Folder;
    readonly List<(string Message, LogKind Kind)> mLines = new();

    public DeviceWorld(string dataCnf = null)
    {
        Packaged = TestWorld.Reset(dataCnf);
        Folder = Headless.Folder;
        PemoClient.GameConfig.Init();
        Log.MessageLogged += OnLog;
    }

    void OnLog(string m, string s, LogKind k) { lock (mLines) mLines.Add((m, k)); }

    public (string Message, LogKind Kind)[] Lines { get { lock (mLines) return mLines.ToArray(); } }
    public string[] Errors => Lines.Where(l => l.Kind is LogKind.Error or LogKind.Exception).Select(l => l.Message).ToArray();
    public bool Has(string message) => Lines.Any(l => l.Message == message);

    /// <summary>Steps frames in real time (network work finishes on other threads) until the condition holds.</summary>
    public bool Pump(Func<bool> done, double seconds = 10) => Scenario.Pump(done, seconds);

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        Preferences.Close();
        PemoClient.UserRecord.Instance.CloseDB();
        try { Directory.Delete(Folder, true); } catch { }
    }
}
