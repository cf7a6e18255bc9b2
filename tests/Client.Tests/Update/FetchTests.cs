/*
 * Runs the update manager's version, file-list and script-list fetches against a local test
 * server. A test sets up the server's answers with Serve and Fault, starts a fetch, and pumps
 * frames until the matching Finish flag is true. Finish only says that the attempts are over, so
 * the Success flag, the data, the server's request list and the log are read after it. The last
 * theory calls UpdatePaths.IsAllowedAddress directly and needs no server.
 */
using System.Text;
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Update;

/// <summary>The version, file-list and script-list fetches: retries a second apart, what counts as a bad body, and which servers are asked at all.</summary>
public class FetchTests
{
    /// <summary>Tenth-of-a-second frames: the one-second waits between attempts take ten frames.</summary>
    const float FrameTime = 0.1f;

    [Fact]
    public void Two_errors_then_the_version_take_three_requests_a_second_apart_each_with_a_new_query()
    {
        using var u = new UpdateWorld(FrameTime);
        u.Serve("versionx", Encoding.ASCII.GetBytes("42"));
        // The first two requests are answered with a 500 and the third gets the served 42, which
        // is why three requests and two log lines are expected below.
        u.Server.Fault("android/versionx").ErrorCount = 2;
        var times = new List<double>();
        // Arrival is stamped in game time, which the pumped frames move on, not in wall-clock
        // time. The lock guards the list in case the event is raised off the test's thread.
        u.Server.RequestArrived += _ => { lock (times) times.Add(Time.GameTimeD); };
        u.Mgr.StartGetVersion();
        Assert.True(u.Pump(() => u.Mgr.IsGetVersionFinish));
        Assert.True(u.Mgr.IsGetVersionSuccess);
        Assert.Equal(42, u.Mgr.NewVersion);
        var requests = u.Server.Requests;
        Assert.Equal(3, requests.Length);
        Assert.All(requests, r => Assert.Matches(@"^/android/versionx\?n=\d{1,7}$", r));
        // The path is the same for all three, so three distinct strings mean three different
        // values of n.
        Assert.Equal(3, requests.Distinct().Count());
        // The first request is also held to game time 1 or later. The 1e-6 absorbs the rounding
        // left by adding up ten frames of 0.1f.
        Assert.True(times[0] >= 1 - 1e-6);
        Assert.True(times[1] - times[0] >= 1 - 1e-6 && times[2] - times[1] >= 1 - 1e-6, string.Join(", ", times));
        Assert.Equal(2, u.Count("Get ResVersion Fail : HTTP/1.1 500"));
    }

    [Fact]
    public void Three_failures_finish_the_fetch_without_success()
    {
        using var u = new UpdateWorld(FrameTime);
        // Ten errors outlast the three attempts, so a further attempt would fail too and show up
        // in the request count.
        u.Server.Fault("android/versionx").ErrorCount = 10;
        u.Mgr.StartGetVersion();
        Assert.True(u.Pump(() => u.Mgr.IsGetVersionFinish));
        // The condition never holds, so frames go on past the finish and a stray fourth request
        // has time to arrive.
        u.Pump(() => false, 0.3);
        Assert.False(u.Mgr.IsGetVersionSuccess);
        Assert.Equal(3, u.Server.Requests.Length);
    }

    /// <summary>
    /// Surrounding white space and a leading sign are accepted, while a stray letter or an empty
    /// body is not. The 0 in the failing rows is not compared, since NewVersion is checked only on
    /// success.
    /// </summary>
    [Theory]
    [InlineData(" 42 ", true, 42)]
    [InlineData("+7\n", true, 7)]
    [InlineData("-3", true, -3)]
    [InlineData("4x2", false, 0)]
    [InlineData("", false, 0)]
    public void The_version_body_is_parsed_as_a_whole_number_and_a_bad_one_is_not_retried(string body, bool ok, int version)
    {
        using var u = new UpdateWorld(FrameTime);
        u.Serve("versionx", Encoding.UTF8.GetBytes(body));
        u.Mgr.StartGetVersion();
        Assert.True(u.Pump(() => u.Mgr.IsGetVersionFinish));
        u.Pump(() => false, 0.3);
        Assert.Equal(ok, u.Mgr.IsGetVersionSuccess);
        if (ok) Assert.Equal(version, u.Mgr.NewVersion);
        Assert.Single(u.Server.Requests);
    }

    [Theory]
    [InlineData("filelist", "")]
    [InlineData("filelist", "plain text, not bzip2")]
    [InlineData("scriptlist", "")]
    [InlineData("scriptlist", "plain text, not bzip2")]
    public void An_empty_or_undecodable_list_is_a_failed_attempt_and_retried(string which, string body)
    {
        using var u = new UpdateWorld(FrameTime);
        bool file = which == "filelist";
        // No version has been fetched in this world, so the requested names end in _0; after a
        // fetch of version 5 they would end in _5.
        u.Serve(file ? "filelistx2_0.db" : "script_list_0.db", Encoding.ASCII.GetBytes(body));
        if (file) u.Mgr.StartGetFileList(); else u.Mgr.StartGetScriptList();
        Assert.True(u.Pump(() => file ? u.Mgr.IsGetFileListFinish : u.Mgr.IsGetScriptListFinish));
        Assert.False(file ? u.Mgr.IsGetFileListSuccess : u.Mgr.IsGetScriptListSuccess);
        Assert.Equal(3, u.Server.Requests.Length);
        // The message is logged once per attempt, so three log lines match the three requests.
        Assert.Equal(3, u.Count(file ? "FileList Data Not Correct!" : "Get ScriptList Fail : ScriptList Data Not Correct!"));
    }

    [Fact]
    public void A_good_file_list_is_kept_decompressed_and_a_script_list_as_received()
    {
        using var u = new UpdateWorld(FrameTime);
        var scripts = UpdateWorld.BZip("lua/main.ab\n");
        u.Serve("filelistx2_0.db", UpdateWorld.BZip("a|a|1|2|3\n"));
        u.Serve("script_list_0.db", scripts);
        u.Mgr.StartGetFileList();
        // The second fetch starts before the first has finished, so the two must keep their state
        // apart.
        u.Mgr.StartGetScriptList();
        Assert.True(u.Pump(() => u.Mgr.IsGetFileListFinish && u.Mgr.IsGetScriptListFinish));
        Assert.True(u.Mgr.IsGetFileListSuccess && u.Mgr.IsGetScriptListSuccess);
        Assert.Equal("a|a|1|2|3\n", Encoding.UTF8.GetString(u.Mgr.FileListData));
        Assert.Equal(scripts, u.Mgr.ScriptListData);
    }

    [Theory]
    [InlineData("version_url", "http://updates.example.com/")]
    [InlineData("res_url", "http://10.0.0.8/")]
    [InlineData("res_url", "ftp://127.0.0.1/")]
    [InlineData("res_url", "")]
    public void A_plain_http_server_off_this_machine_is_never_asked(string key, string url)
    {
        using var u = new UpdateWorld(FrameTime);
        // The address is replaced before the fetch starts, and only the one under test.
        GameConfig.SetServerConfig(key, url);
        if (key == "version_url") u.Mgr.StartGetVersion(); else u.Mgr.StartGetFileList();
        Assert.True(u.Pump(() => key == "version_url" ? u.Mgr.IsGetVersionFinish : u.Mgr.IsGetFileListFinish));
        Assert.False(key == "version_url" ? u.Mgr.IsGetVersionSuccess : u.Mgr.IsGetFileListSuccess);
        Assert.Empty(u.Server.Requests);
        // The test server sees only what is sent to it, so this log line is what shows that the
        // address itself was refused.
        Assert.True(u.Logged("refused the server address " + key));
    }

    [Theory]
    [InlineData("https://cdn.example.com/res/", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("http://[::1]:8080/", true)]
    [InlineData("http://localhost/", true)]
    [InlineData("http://127.0.0.2/", true)]
    [InlineData("http://192.168.1.2/", false)]
    [InlineData("http://127.0.0.1.example.com/", false)]
    [InlineData("file:///etc/", false)]
    [InlineData("not a url", false)]
    public void Only_https_or_loopback_addresses_are_allowed(string url, bool allowed)
        => Assert.Equal(allowed, UpdatePaths.IsAllowedAddress(url));
}
