/*
 * Runs the server-information state against a local test server that records requests and can be
 * told to answer wrongly. Faults and client configuration are set before the state is entered,
 * since entering it starts the work. Replies arrive from other threads, so the tests wait on a
 * condition instead of counting frames. An accepted reply leads to CheckResState, while a refused
 * one stays in the state behind a message box.
 */
using System.Text;
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Boot;

/// <summary>The server-information request, its reply and its failures, and the device report.</summary>
public class ServerInfoTests
{
    [Theory]
    [InlineData("", "root")]
    [InlineData("desktop", "")]
    public void Without_a_channel_or_a_root_address_nothing_is_asked_and_the_error_is_said_once(string channel, string root)
    {
        using var b = new BootWorld("{}", ("ChannelID", channel));
        // The root text of the first row only means "leave the address alone"; it is not itself
        // used as one.
        if (root.Length == 0) GameConfig.SetClientConfig("RootUrlMode", "");
        SdkHelper.Instance.Start();
        BootWorld.Change(GameStateID.GetServerInfo);
        Assert.Equal("正在获取服务器信息", BootWorld.View.LoadingText);
        // Sixty frames would repeat the error if the state tried again each frame.
        Headless.Step(60);
        Assert.Equal(1, b.Count("GetServerInfo Error: ChannelID Or RootUrl is Null!"));
        Assert.Empty(b.Server.Requests);
        Assert.IsType<GetServerInfoState>(BootWorld.State);
    }

    [Fact]
    public void The_request_is_signed_and_the_accepted_reply_becomes_the_server_configuration()
    {
        using var b = new BootWorld();
        // The fixed clock makes the time in the request predictable: 20:00 UTC on that day is
        // 1798401600 in Unix seconds.
        Time.Clock = new FixedClock(new DateTime(2026, 12, 27, 20, 0, 0, DateTimeKind.Utc));
        GameConfig.SetServerConfig("stale", "x");
        BootWorld.Change(GameStateID.GetServerInfo);
        Assert.True(b.UntilState<CheckResState>());
        // The digest text goes into the address as it is; the wire escapes only its spaces.
        var request = Assert.Single(b.Requests("serverinfo"));
        Assert.Equal("/serverinfo?channel=desktop&time=1798401600&ticket=" + GameTool.DigestText.Replace(" ", "%20"), request);
        // The key set beforehand is gone, so the reply replaces the server configuration and is
        // not merged into it.
        Assert.Null(GameConfig.GetServerConfig("stale"));
        Assert.Equal("1", GameConfig.GetServerConfig("info"));
        Assert.Equal("0", GameConfig.GetServerConfig("shenhe"));
        Assert.Equal(b.Server.BaseUrl, GameConfig.GetServerConfig("res_url"));
    }

    [Fact]
    public void The_device_report_names_the_channel_the_device_the_position_and_the_time()
    {
        using var b = new BootWorld();
        BootWorld.Change(GameStateID.GetServerInfo);
        Assert.True(b.Until(() => b.Server.DeviceReports.Length == 1));
        var report = b.Server.DeviceReports[0];
        Assert.Equal(new[] { "channel", "dev", "pos", "ticket", "time" }, report.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal("desktop", report["channel"]);
        Assert.Equal(GameTool.GetDeviceID(), report["dev"]);
        Assert.Equal("1", report["pos"]);
        Assert.True(long.TryParse(report["time"], out _));
    }

    /// <summary>
    /// The fourth and fifth rows carry the same info value as an accepted reply and are still
    /// refused; their addresses name hosts other than the test server. The last row changes the
    /// root address instead of the reply.
    /// </summary>
    [Theory]
    [InlineData("{\"info\":\"0\"}", null)]
    [InlineData("{\"res_url\":\"http://127.0.0.1/\"}", null)]
    [InlineData("not json", null)]
    [InlineData("{\"info\":\"1\",\"res_url\":\"http://updates.example.com/\"}", null)]
    [InlineData("{\"info\":\"1\",\"admin_url\":\"http://stats.example.com/\",\"pos_url\":\"pos\"}", null)]
    [InlineData(null, "http://info.example.com/serverinfo")]
    public void A_refused_reply_opens_the_message_box_and_OK_asks_again(string reply, string root)
    {
        using var b = new BootWorld();
        b.OpenLoadingView();
        if (reply != null) b.Server.Fault("serverinfo").Body = Encoding.UTF8.GetBytes(reply);
        if (root != null) GameConfig.SetClientConfig("RootUrlMode", root);
        BootWorld.Change(GameStateID.GetServerInfo);
        Assert.True(b.Until(() => BootWorld.MessageBoxes().Length == 1));
        var (title, content, ok) = BootWorld.MessageBoxes()[0];
        Assert.Equal("提 示", title);
        Assert.Equal("连接服务器失败，请检查网络后重试。", content);
        Assert.IsType<GetServerInfoState>(BootWorld.State);
        // Nothing of a refused reply reaches the configuration, even when its info is 1.
        Assert.Null(GameConfig.GetServerConfig("info"));
        int asked = b.Requests("serverinfo").Length;
        // With a foreign root address the refusal comes before any request, so the server has seen
        // none.
        Assert.Equal(root == null ? 1 : 0, asked);

        // Once the server answers properly, OK goes through: the channel again in the first frame, the request in the second.
        b.Server.ClearFaults();
        if (root != null) GameConfig.SetClientConfig("RootUrlMode", b.Server.InfoUrl);
        BootWorld.Click(ok);
        Headless.Step();
        Assert.Empty(BootWorld.MessageBoxes());
        // A request sent in the first frame would travel on another thread; the pause gives it
        // time to show up in the count before the count is compared.
        Thread.Sleep(200);
        Assert.Equal(asked, b.Requests("serverinfo").Length);
        Assert.True(b.UntilState<CheckResState>());
        Assert.Equal(asked + 1, b.Requests("serverinfo").Length);
    }
}
