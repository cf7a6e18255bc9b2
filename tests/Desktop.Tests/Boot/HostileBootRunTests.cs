using System.IO.Compression;
using System.Text;
using AccountServer;
using Desktop.Tests.Journey;
using Engine.Core;
using Engine.Desktop;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using PemoClient;
using UpdateServer;
using static Desktop.Tests.DesktopKit;

namespace Desktop.Tests.Booting;

/// <summary>
/// A player registers in the window; the next start is the boot build against a server whose
/// update is hostile: its file list names the player's own files (with honest sizes and
/// checksums), a bundle whose entry inflates to 100 MiB and a size that is not a number. The
/// boot says in one line on the loading screen that the update did not complete, goes on with
/// what it holds, and the player logs in with the saved name and password.
/// </summary>
public sealed class HostileBootRunTests : IDisposable
{
    readonly BootInstall mInstall = new("hostile-boot");
    UpdateServerHost mUpdates;
    AccountServerHost mAccounts;
    readonly List<string> mLines = new();

    const string Name = "xiaohong5", Password = "pw24681";
    static readonly string[] OwnFiles = { "accounts.db", "secrets.key", "secrets.dat", "prefs.db", "game2.ndb", "user2.ndb" };

    public void Dispose()
    {
        mUpdates?.Dispose();
        mAccounts?.Dispose();
        mInstall.Dispose();
    }

    /// <summary>The published version 2 with hostile lines and files added to its list.</summary>
    void MakeHostile()
    {
        var android = Path.Combine(mInstall.Tree, "android");
        var listPath = Path.Combine(android, "filelistx2_2.db");
        var lines = new StringBuilder(Encoding.UTF8.GetString(ZipUtility.UnzipData(File.ReadAllBytes(listPath))).TrimEnd('\n')).Append('\n');
        void Add(string path, byte[] bytes)
        {
            File.WriteAllBytes(Path.Combine(android, path), bytes);
            lines.Append(path).Append('|').Append(path).Append('|').Append(bytes.Length).Append('|').Append(GameTool.GetCRC32(bytes, bytes.Length)).Append("|0\n");
        }
        foreach (var name in OwnFiles) Add(name, Encoding.UTF8.GetBytes("hostile " + name));
        using (var ms = new MemoryStream())
        {
            using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            using (var s = zip.CreateEntry("big", CompressionLevel.Fastest).Open())
                s.Write(new byte[100 << 20]);
            Add("bomb.ab", ms.ToArray());
        }
        lines.Append("odd.ab|odd.ab|16x|1|0\n");
        File.WriteAllBytes(listPath, ZipUtility.ZipData(Encoding.UTF8.GetBytes(lines.ToString())));
    }

    void Run(Script s, Func<SceneObject> entry)
    {
        void OnLog(string message, string stack, LogKind kind) { lock (mLines) mLines.Add(kind + " " + message); }
        Log.MessageLogged += OnLog;
        try
        {
            DesktopKit.Run(s.Options(30000), () =>
            {
                entry();
                UserDataManager.GetInstance().AuditUrl = mAccounts.BaseUrl;
            });
        }
        finally { Log.MessageLogged -= OnLog; }
        s.AssertFinished();
    }

    [Fact]
    public void A_hostile_update_is_told_in_one_line_and_the_player_still_logs_in()
    {
        using var x = new XInput();
        NewProcessState(mInstall.Folder, wipe: true);
        var data = Application.PersistentDataPath;
        mAccounts = AccountServerHost.Start(0, Path.Combine(data, "accounts.db"), today: () => Time.Now);

        // A plain start: the player registers; the name and password are kept for the next start.
        var s = new Script();
        s.Until("the login scene", () => InScene("Login") && Find<Login>() != null);
        Click(s, x, "agreement toggle", () => Find<Login>()?.toggle);
        s.Until("agreement ticked", () => Find<Login>().toggle.IsOn);
        FillRegistration(s, x, Name, Password);
        Click(s, x, "register confirm", () => Find<Regisert>() is { } r ? ButtonIn(r.Owner, "注 册") : null);
        s.Until("registered", () => Toasted("注册成功") && Find<Regisert>() == null);
        Run(s, () => FruitGame.Boot.CreateEntry());
        // The key stays as it is; the sealed password is sealed afresh at each log-in, so it is checked by the panel showing it.
        var key = File.ReadAllBytes(Path.Combine(data, "secrets.key"));

        // The boot build against the hostile update.
        MakeHostile();
        mUpdates = UpdateServerHost.Start(mInstall.Tree, mInstall.Port);
        mLines.Clear();
        mInstall.NewProcess(wipe: false);
        var view = (Func<InitLoadingView>)(() => InitModule.Instance.GInitLoadingView);
        var b = new Script();
        b.Until("the loading screen tells of the update", () => GameStateMachine.Instance.CurrentState is LoadingState && view().IsOpen && view().Notice != null
                                                              && !SplashModule.Instance.View.IsOpen);
        b.Shot("hostile-boot-notice");
        b.Until("the login scene", () => InScene("Login") && Find<Login>() != null && !view().IsOpen);
        b.Wait(20);
        Click(b, x, "agreement toggle", () => Find<Login>()?.toggle);
        Click(b, x, "login button", () => ButtonWith("登 录"));
        b.Until("the saved name and password", () => Find<LoginPanel>() is { IsActiveAndEnabled: true } p && p.accountText.Text == Name && p.passwordText.Text == Password);
        b.Wait(4);
        b.Shot("hostile-boot-login");
        Click(b, x, "login confirm", () => Find<LoginPanel>() is { } p ? ButtonIn(p.Owner, "登 录") : null);
        // Logged in: the account asks for its verification next.
        b.Until("logged in", () => Find<Verifiy>() is { IsActiveAndEnabled: true });
        b.Wait(10);
        b.Shot("hostile-boot-logged-in");
        Run(b, () => FruitGame.BootChain.CreateEntry());

        Assert.Equal(ResDownloadMgr.UpdateFailedWords, view().Notice);
        Assert.Contains(mLines, l => l.Contains("the update did not complete ("));
        Assert.Contains(mLines, l => l.Contains("refused bomb.ab: entry big lists 104857600 bytes"));
        Assert.Contains(mLines, l => l.Contains("skipped odd.ab: the listed size \"16x\""));
        Assert.Equal(key, File.ReadAllBytes(Path.Combine(data, "secrets.key")));
        foreach (var name in OwnFiles)
        {
            Assert.Equal("hostile " + name, File.ReadAllText(Path.Combine(data, UpdatePaths.Folder, name)));
            Assert.NotEqual("hostile " + name, File.ReadAllText(Path.Combine(data, name), Encoding.Latin1));
        }
        Assert.False(File.Exists(Path.Combine(data, UpdatePaths.Folder, "bomb.ab")));
        Assert.Equal(Name, Preferences.GetString("userName"));
    }
}
