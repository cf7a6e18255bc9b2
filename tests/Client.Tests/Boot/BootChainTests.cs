/*
 * Runs the boot states from several entry points and checks what they download, ask, show and
 * keep. A test builds a BootWorld with its settings, prepares the saved records and, where needed,
 * replaces a server reply through Fault. It then enters the chain with BootWorld.Change and steps
 * frames until a state or condition is reached. The outcome is read from the server's request log,
 * the saved ResVersion and the loading view. Records must be opened before a test writes to them,
 * and faults set before the chain asks for the reply.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using System.Text;
using Engine.Host;
using Engine.Timing;
using Engine.UI;
using PemoClient;

namespace Client.Tests.Boot;

/// <summary>
/// The boot and hot-update chain as timed scenarios on the headless clock, against the update
/// server serving the update the build published (version 2).
/// </summary>
public class BootChainTests
{
    static readonly NetworkInterfaceInfo Wifi = new(NetworkInterfaceType.Wireless80211, OperationalStatus.Up);
    static readonly NetworkInterfaceInfo Mobile = new(NetworkInterfaceType.Wwanpp, OperationalStatus.Up);

    /// <summary>
    /// The list is zipped text with one file a line, its fields parted by '|': two names, the size
    /// in bytes, the CRC and the download priority.
    /// </summary>
    static string Published(BootWorld b) => Encoding.UTF8.GetString(ZipUtility.UnzipData(File.ReadAllBytes(Path.Combine(b.Tree, "android", "filelistx2_2.db"))));
    static int ResVersion => UserRecord.Instance.GetInt("ResVersion", 0);

    /// <summary>The device holds every bundle of the published list, as an earlier download leaves it.</summary>
    static void HoldPublished(BootWorld b)
    {
        // Stores the published CRC of each file under the older version 1. The comparison that
        // follows still finds nothing to download, so a matching CRC is enough. The databases must
        // be open already.
        foreach (var line in Published(b).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Split('|');
            AssetPathCache.Instance.UpdateDBCache(f[0], f[1], f[3], 1);
        }
    }

    [Theory]
    [InlineData("0", true)]
    [InlineData("1", false)]
    [InlineData("-1", false)]
    public void The_initial_state_opens_the_records_only_when_no_splash_ran(string splash, bool opens)
    {
        using var b = new BootWorld("{}", ("Splash", splash));
        BootWorld.Change(GameStateID.Init);
        Assert.Equal(opens, UserRecord.Instance.IsOpen);
        Assert.Equal(opens, AssetPathCache.Instance.IsDBOpen);
    }

    /// <summary>
    /// The list is fetched when the held version differs from the server's 2, not just when it is
    /// lower: a device holding 3 fetches it too and ends at 2. For 0 nothing is written, so the
    /// default is what gets compared.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_version_held_decides_whether_the_file_list_is_fetched(int held, bool fetchesList)
    {
        using var b = new BootWorld();
        BootSteps.OpenDatabases();
        if (held != 0) UserRecord.Instance.SetInt("ResVersion", held);
        BootWorld.Change(GameStateID.GetServerInfo);
        Assert.True(b.UntilState<LoadingState>(), "the chain did not reach the script loading");
        Assert.Equal(1, b.Count("CheckVersion : " + held + " 2"));
        Assert.Equal(fetchesList, b.Requests("android/filelistx2_2.db").Length > 0);
        // A new version is downloaded and then kept; the same one is left as it is.
        Assert.Equal(2, ResVersion);
        Assert.Equal(fetchesList, b.Requests("android/scripts/boot.ab").Length > 0);
    }

    /// <summary>
    /// With every CRC matching, the download length is 0, so even a mobile connection raises no
    /// prompt. The script list is still fetched and saved, and the version moves up to 2.
    /// </summary>
    [Fact]
    public void An_identical_remote_list_goes_on_to_the_script_list_without_a_prompt_and_then_keeps_the_version()
    {
        using var b = new BootWorld();
        BootSteps.OpenDatabases();
        HoldPublished(b);
        SystemInfo.Interfaces = () => new[] { Mobile };
        BootWorld.Change(GameStateID.GetServerInfo);
        Assert.True(b.UntilState<LoadingState>());
        Assert.Contains("allDownloadLen:0", b.World.Lines.Select(l => l.Message));
        Assert.Single(b.Requests("android/script_list_2.db"));
        Assert.Empty(b.Requests("android/scripts/"));
        Assert.False(BootWorld.Shown(BootWorld.View, "tips"));
        Assert.Equal(2, ResVersion);
        Assert.True(File.Exists(ResDownloadMgr.ScriptListSavePath));
    }

    /// <summary>
    /// A threshold of 11 lies above the priorities in the published list, so no file counts as
    /// needed. The version stays at 0, which differs from 2, so a later check would fetch the list
    /// again.
    /// </summary>
    [Fact]
    public void Changes_all_below_the_download_priority_load_without_a_download_and_keep_the_old_version()
    {
        using var b = new BootWorld("{}", ("DownloadPriority", "11"));
        BootSteps.OpenDatabases();
        BootWorld.Change(GameStateID.GetServerInfo);
        Assert.True(b.UntilState<LoadingState>());
        Assert.Empty(b.Requests("android/scripts/"));
        Assert.Empty(b.Requests("android/script_list_2.db"));
        Assert.Equal(0, ResVersion);
    }

    const int MiB = 1024 * 1024;

    /// <summary>A published list of one big file (nothing serves it, so its download fails at once).</summary>
    static void ListOneBigFile(BootWorld b, int bytes)
        => b.Server.Fault("android/filelistx2_2.db").Body = ZipUtility.ZipData(Encoding.UTF8.GetBytes("big.ab|big.ab|" + bytes + "|1|0\n"));

    /// <summary>The server's reply with its review flag.</summary>
    static void ReviewFlag(BootWorld b, string shenhe)
        => b.Server.Fault("serverinfo").Body = Encoding.UTF8.GetBytes("{\"info\":\"1\",\"res_url\":\"" + b.Server.BaseUrl + "\",\"version_url\":\"" + b.Server.BaseUrl
            + "\",\"admin_url\":\"" + b.Server.BaseUrl + "\",\"pos_url\":\"pos\",\"shenhe\":\"" + shenhe + "\"}");

    /// <summary>
    /// Markers for the outcomes without a prompt. Any other outcome value is the exact text the
    /// prompt must show.
    /// </summary>
    const string Download = "download", Skip = "no hot update";

    /// <summary>
    /// District and flag decide together. In district 1 a mobile connection asks first, and flag
    /// "1" skips the update. In district 2 flag "1" asks even on wifi, while flag "0" downloads on
    /// mobile without asking. The file has 1,572,864 bytes, which the prompt shows as 1.50M.
    /// </summary>
    [Theory]
    [InlineData(false, 1, "0", "游戏需要下载1.50M资源，检测到当前不在wifi环境，是否继续下载更新资源?")]
    [InlineData(true, 1, "0", Download)]
    [InlineData(true, 2, "1", "游戏需要下载1.50M资源，是否继续下载更新资源?")]
    [InlineData(false, 2, "0", Download)]
    [InlineData(true, 1, "1", Skip)]
    public void The_download_asks_the_player_off_wifi_or_in_review_and_one_press_acts_once(bool wifi, int district, string shenhe, string outcome)
    {
        using var b = new BootWorld("{}", ("District", district.ToString()));
        BootSteps.OpenDatabases();
        b.OpenLoadingView();
        ListOneBigFile(b, 3 * MiB / 2);
        ReviewFlag(b, shenhe);
        SystemInfo.Interfaces = () => new[] { wifi ? Wifi : Mobile };
        BootWorld.Change(GameStateID.GetServerInfo);
        if (outcome == Skip)
        {
            Assert.True(b.UntilState<LoadingState>());
            Assert.Empty(b.Requests("android/versionx"));
            return;
        }
        if (outcome == Download)
        {
            Assert.True(b.Until(() => ResDownloadMgr.Instance.DownloadTag == 1));
            Assert.False(BootWorld.Shown(BootWorld.View, "tips"));
            return;
        }
        Assert.True(b.Until(() => BootWorld.Shown(BootWorld.View, "tips")));
        Headless.Step(30); // the prompt is shown again every frame while it waits
        Assert.IsType<CompareFileListState>(BootWorld.State);
        Assert.Equal(outcome, BootWorld.TextOf(BootWorld.View, "download_txt"));
        Assert.True(BootWorld.Shown(BootWorld.View, "cancel_btn"));
        BootWorld.Click(BootWorld.View, "ok_btn");
        Assert.False(BootWorld.Shown(BootWorld.View, "tips"));
        // The prompt was set up anew through the 30 frames before, yet one click must leave the
        // tag at exactly 1.
        Assert.Equal(1, ResDownloadMgr.Instance.DownloadTag);
    }

    [Fact]
    public void The_progress_shows_the_megabytes_done_of_the_whole()
    {
        using var b = new BootWorld();
        BootSteps.OpenDatabases();
        b.OpenLoadingView();
        // Two files of 1.5 MiB make 3.00M. The first is served with its true CRC and completes,
        // while the second stalls, so the progress stands still at 1.50M of 3.00M and the bar at
        // 0.5. The fixed seed keeps the bytes the same in each run.
        var half = new byte[3 * MiB / 2];
        new Random(7).NextBytes(half);
        string Line(string name) => name + "|" + name + "|" + half.Length + "|" + GameTool.GetCRC32(half, half.Length) + "|0";
        File.WriteAllBytes(Path.Combine(b.Tree, "android", "a.ab"), half);
        File.WriteAllBytes(Path.Combine(b.Tree, "android", "b.ab"), half);
        b.Server.Fault("android/filelistx2_2.db").Body = ZipUtility.ZipData(Encoding.UTF8.GetBytes(Line("a.ab") + "\n" + Line("b.ab") + "\n"));
        b.Server.Fault("android/b.ab").Stall = true;
        SystemInfo.Interfaces = () => new[] { Wifi };
        BootWorld.Change(GameStateID.GetServerInfo);
        Assert.True(b.Until(() => BootWorld.View.LoadingText == "正在更新资源 1.50M/3.00M"), BootWorld.View.LoadingText);
        Assert.IsType<UpdateResState>(BootWorld.State);
        Assert.Equal(0.5f, BootWorld.View.GetUIObj("loading_bar").GetComponent<Image>().FillAmount, 3);
    }

    /// <summary>
    /// Both files, with priorities 10 and 9000, lie below the threshold of 9500, so the update
    /// state has nothing to wait for. One frame later a mini package has counted one of them for
    /// the background, and a full package none. The server address is set by hand because the state
    /// that fetches it is not run.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Nothing_counted_moves_on_in_the_first_frame_and_a_mini_package_goes_on_in_the_background(bool mini, int background)
    {
        using var b = new BootWorld("{}", ("IsMiniPackage", mini ? "true" : "false"), ("DownloadPriority", "9500"));
        GameConfig.SetServerConfig("res_url", b.Server.BaseUrl);
        var mgr = ResDownloadMgr.Instance;
        mgr.OnGetFileListSuccess(ZipUtility.ZipData(Encoding.UTF8.GetBytes("a.ab|a.ab|10|1|10\nb.ab|b.ab|10|2|9000\n")));
        mgr.StartCompareFileList();
        Assert.True(b.Until(() => mgr.IsCompareFileListFinish));
        BootWorld.Change(GameStateID.UpdateRes);
        Assert.Equal(0, mgr.DownloadTotalNum);
        Headless.Step();
        Assert.IsType<GetScriptListState>(BootWorld.State);
        Assert.Equal(background, mgr.DownloadTotalNum);
    }

    /// <summary>
    /// A package name that differs from the recorded one clears the version, the stored CRCs and
    /// the saved script list, then records the new name. With equal names the state has already
    /// moved on when Change returns, with no frame stepped.
    /// </summary>
    [Fact]
    public void A_new_package_resets_the_records_and_the_saved_script_list()
    {
        using var b = new BootWorld("{}", ("GameConfig", "pkg-2"));
        BootSteps.OpenDatabases();
        UserRecord.Instance.SetString("GameConfig", "pkg-1");
        UserRecord.Instance.SetInt("ResVersion", 5);
        AssetPathCache.Instance.UpdateDBCache("old.ab", "old.ab", "9", 5);
        File.WriteAllText(ResDownloadMgr.ScriptListSavePath, "old list");
        BootWorld.Change(GameStateID.FirstEnter);
        Assert.Equal("首次进入游戏，正在初始化资源，请耐心等候...", BootWorld.View.LoadingText);
        Assert.True(b.UntilState<GetServerInfoState>());
        Assert.Equal(0, ResVersion);
        Assert.Null(AssetPathCache.Instance.GetFileCrc("old.ab"));
        Assert.False(File.Exists(ResDownloadMgr.ScriptListSavePath));
        Assert.Equal("pkg-2", UserRecord.Instance.GetString("GameConfig", ""));
        // The same package again goes straight on.
        BootWorld.Change(GameStateID.FirstEnter);
        Assert.IsType<GetServerInfoState>(BootWorld.State);
    }
}
