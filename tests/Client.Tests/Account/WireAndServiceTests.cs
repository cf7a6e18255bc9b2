/*
 * Runs UserDataManager against a CaptureServer, which records requests and sends canned replies,
 * to check request bytes, upload queueing, unreadable replies and address rules. Start wires the
 * two together; a test then pumps frames until the listener's count, a toast or a log line shows
 * the expected result, because requests finish on other threads. The remaining tests need no
 * listener: they build a profile locally, send the field table through Preferences and back, and
 * try the blocked-word filter.
 */
using System.Globalization;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;

namespace Client.Tests.Account;

/// <summary>What goes over the wire, and the service's own rules, against a recording listener.</summary>
public class WireAndServiceTests
{
    /// <summary>
    /// The listener comes first because its free port, and so the session's address, is known only
    /// once it is listening. The caller disposes of it.
    /// </summary>
    static (AccountSession, CaptureServer) Start()
    {
        var cap = new CaptureServer();
        return (new AccountSession(cap.BaseUrl), cap);
    }

    static string Body(CaptureServer.Captured c) => Encoding.UTF8.GetString(c.Body);

    [Fact]
    public void Each_request_posts_compact_JSON_in_field_order_with_both_empty_headers()
    {
        var (a, cap) = Start();
        using var _ = cap;
        // No data in the replies, so nothing follows the requests under test.
        cap.Reply = _ => "{\"code\":0,\"msg\":\"成功\",\"data\":null}";
        Preferences.SetString("userName", "小明");
        ProtectedStore.SetString("password", "p\"w");
        a.Service.RegisterUser("小明", "p\"w");
        a.Service.GetUserData("小明", "p\"w");
        a.Service.Verify("王小明", "11010119900101123X");
        Assert.True(a.Pump(() => cap.Count == 3));
        // Clears the profile so the upload below shows the defaults, then puts the user name back,
        // as nothing is uploaded without one. The password is not restored, yet the expected body
        // still holds it, so it must survive this call.
        Preferences.DeleteAll();
        Preferences.SetString("userName", "小明");
        a.Service.time = 0;
        a.Service.SetUserData();
        Assert.True(a.Pump(() => cap.Count == 4));

        // The three requests may arrive in any order, so they are looked up by path, the second
        // word of a line such as "POST /app/Micro/Reg HTTP/1.1". ToDictionary throws on a repeated
        // key, so a request sent twice fails here too.
        var byPath = cap.Requests.ToDictionary(r => r.RequestLine.Split(' ')[1]);
        Assert.Equal("{\"user_name\":\"小明\",\"pwd\":\"p\\\"w\"}", Body(byPath["/app/Micro/Reg"]));
        Assert.Equal("{\"user_name\":\"小明\",\"pwd\":\"p\\\"w\"}", Body(byPath["/app/Micro/GetContent"]));
        Assert.Equal("{\"version\":\"1.0.0\",\"channel\":\"TEST\",\"cardno\":\"11010119900101123X\",\"name\":\"王小明\"}", Body(byPath["/app/Micro/Verify"]));
        const string profile = "{\"gold\":0,\"diamond\":0,\"id\":\"\",\"nick\":\"\",\"sex\":0,\"avatar\":0,\"verified\":0,\"age\":0," +
            "\"month\":\"\",\"day\":\"\",\"spend\":0,\"time\":\"0\",\"score\":0,\"best\":0,\"item1_0\":0,\"item1_1\":0," +
            "\"item2_0\":1,\"item2_1\":0,\"item2_2\":0,\"item3_0\":1,\"item3_1\":0,\"prop1\":\"\",\"prop2\":\"\",\"prop3\":\"\"," +
            "\"blade\":0,\"scene\":0,\"declaration\":\"\"}";
        var save = Body(byPath["/app/Micro/SaveContent"]);
        // The profile travels as a string inside the outer JSON, so its quotes are escaped once
        // more: "gold":0 becomes \"gold\":0.
        Assert.Equal("{\"user_name\":\"小明\",\"pwd\":\"p\\\"w\",\"content\":" + "\"" + profile.Replace("\"", "\\\"") + "\"" + "}", save);

        foreach (var r in cap.Requests)
        {
            Assert.StartsWith("POST /app/Micro/", r.RequestLine);
            Assert.Equal("application/json", r.Headers["Content-Type"]);
            Assert.Equal("", r.Headers["USER-TOKEN"]);
            Assert.Equal("", r.Headers["USER-UID"]);
            // The header dictionary ignores case, so the raw head is searched as well to pin the
            // exact spelling of the names.
            Assert.Contains("\r\nUSER-TOKEN:", r.RawHead);
            Assert.Contains("\r\nUSER-UID:", r.RawHead);
            Assert.Equal(r.Body.Length, int.Parse(r.Headers["Content-Length"]));
        }
    }

    [Fact]
    public void Uploads_asked_for_while_one_is_in_flight_go_once_after_it_with_the_latest_profile()
    {
        var (a, cap) = Start();
        using var _ = cap;
        // Holds the first upload open. The listener counts a request before it sleeps, so a count
        // of 1 below means the upload has arrived but is still unanswered.
        cap.DelayMs = 300;
        Preferences.SetInt("gold", 1);
        a.Service.SetUserData();
        Assert.True(a.Pump(() => cap.Count == 1));
        // Four uploads are asked for while the first is in flight; they must collapse into one
        // that carries gold 5, read when it is sent and not when it was asked for.
        for (int g = 2; g <= 5; g++) { Preferences.SetInt("gold", g); a.Service.SetUserData(); }
        Assert.True(a.Pump(() => cap.Count == 2));
        // Waits well past the 300 ms reply delay, so a surplus third upload would have been
        // counted.
        a.Settle(1.0);
        Assert.Equal(2, cap.Count);
        Assert.Contains("\\\"gold\\\":1,", Body(cap.Requests[0]));
        Assert.Contains("\\\"gold\\\":5,", Body(cap.Requests[1]));
        // Once idle, the next upload goes at once.
        a.Service.SetUserData();
        Assert.True(a.Pump(() => cap.Count == 3));
    }

    [Fact]
    public void An_upload_whose_view_died_does_not_block_later_uploads()
    {
        var (a, cap) = Start();
        using var _ = cap;
        cap.DelayMs = 500;
        a.Service.SetUserData();
        Assert.True(a.Pump(() => cap.Count == 1));
        // Destroys the runner's owner while the reply is pending, so the routine waiting for it
        // cannot finish normally. If the service still took that upload as in flight, the next one
        // would wait for ever.
        SceneObject.Destroy(a.View.Owner);
        Headless.Step();
        var view = new SceneObject("Next").AddComponent<RunnerView>();
        a.Service.Start(view.StartRoutine);
        a.Service.SetUserData();
        // The listener serves one request at a time, so the second is counted only after the first
        // one's 500 ms delay.
        Assert.True(a.Pump(() => cap.Count == 2));
    }

    /// <summary>
    /// Three ways to miss the envelope: text that is not JSON, an object whose fields have the
    /// wrong types, and valid JSON that is an array.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("{\"code\":\"zero\",\"msg\":1}")]
    [InlineData("[]")]
    public void A_reply_that_is_not_the_envelope_runs_neither_callback(string reply)
    {
        var (a, cap) = Start();
        using var _ = cap;
        cap.Reply = _ => reply;
        a.Service.GetUserData("x", "y");
        // Waits for the log line as proof that the reply was processed; without it, the empty
        // lists below could merely mean it had not arrived yet.
        Assert.True(a.Pump(() => a.AllLogs.Contains("the reply cannot be read")));
        a.Settle(0.1);
        Assert.Empty(a.Toasts);
        Assert.Empty(a.Opened);
    }

    [Fact]
    public void Transport_errors_are_logged_and_shown_and_plain_http_goes_only_to_loopback()
    {
        var (a, cap) = Start();
        // Closing the listener frees its port, so the next request meets a refused connection.
        cap.Dispose();
        a.Service.RegisterUser("x", "y");
        Assert.True(a.Pump(() => a.Toasts.Count == 1));
        Assert.Equal("连接服务器失败，请检查网络后重试。", a.Toasts[0]);
        Assert.Contains("Reg: ", a.AllLogs);

        a.Service.AuditUrl = "http://192.0.2.10/app/Micro/";
        a.Service.GetUserData("x", "secret-remote");
        Assert.True(a.Pump(() => a.Toasts.Count == 2));
        Assert.Equal(UserDataManager.InsecureAddressText, a.Toasts[^1]);
        // HTTPS passes for a remote host, while plain HTTP passes for loopback only, by name or as
        // a bracketed IPv6 address. A private network address is not loopback and is refused.
        Assert.True(UserDataManager.IsAllowedAddress("https://accounts.example/app/Micro/Reg"));
        Assert.True(UserDataManager.IsAllowedAddress("http://localhost:5/app/Micro/Reg"));
        Assert.True(UserDataManager.IsAllowedAddress("http://[::1]:5/app/Micro/Reg"));
        Assert.False(UserDataManager.IsAllowedAddress("http://10.0.0.1/app/Micro/Reg"));
    }

    [Fact]
    public void Without_an_account_or_a_task_runner_nothing_is_sent_and_the_address_comes_from_the_setting()
    {
        var (a, cap) = Start();
        using var _ = cap;
        Preferences.DeleteKey("userName");
        a.Service.SetUserData();
        a.Settle(0.1);
        Assert.Equal(0, cap.Count);
        Assert.Contains("no account logged in", a.AllLogs);
        Preferences.SetString("userName", "玩家甲");
        a.Service.Start(null);
        a.Service.SetUserData();
        a.Settle(0.1);
        Assert.Equal(0, cap.Count);
        Assert.Contains("no task runner", a.AllLogs);

        a.Service.Start(a.View.StartRoutine);
        a.Service.AuditUrl = null;
        // With AuditUrl null the service falls back to this setting. The trailing slash is cut off
        // to show that the service joins address and request name correctly without it. The
        // setting outlives the test, hence the restore in the finally block.
        PemoClient.GameConfig.SetClientConfig("AuditUrl", cap.BaseUrl.TrimEnd('/'));
        try
        {
            a.Service.SetUserData();
            Assert.True(a.Pump(() => cap.Count == 1));
            Assert.StartsWith("POST /app/Micro/SaveContent ", cap.Requests[0].RequestLine);
        }
        finally { PemoClient.GameConfig.SetClientConfig("AuditUrl", UserDataManager.DefaultAuditUrl); }
    }

    [Fact]
    public void The_uploaded_profile_uses_the_invariant_culture_and_owns_the_first_blade_and_scene()
    {
        new AccountSession("http://127.0.0.1:1/app/Micro/");
        var saved = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so formatting with the current culture would give
        // "1234,5" instead of "1234.5".
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var svc = UserDataManager.GetInstance();
            svc.time = 1234.5f;
            var d = svc.BuildUserData();
            Assert.Equal("1234.5", d.time);
            Assert.Equal(1, d.item2_0);
            Assert.Equal(1, d.item3_0);
            // The first blade and scene default to 1 only while their keys are absent; a stored 0
            // must be kept.
            Preferences.SetInt("item2_0", 0);
            Assert.Equal(0, svc.BuildUserData().item2_0);
            svc.time = 120;
            Assert.Contains("\"time\":\"120\"", Json.Write(svc.BuildUserData()));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Every_profile_field_but_time_has_one_key_and_reads_back_what_was_written()
    {
        Headless.Reset();
        Assert.Equal(27, typeof(UserData).GetFields().Length);
        // One entry fewer than UserData has fields, because time has no key of its own. A new
        // profile field needs an entry in the table and both counts raised.
        Assert.Equal(26, ProfileFields.All.Length);
        Assert.Equal(ProfileFields.Keys.Length, ProfileFields.Keys.Distinct().Count());
        // Distinct values through every field: each one lands in its own key and comes back.
        var d = new UserData();
        int n = 0;
        foreach (var f in ProfileFields.All)
        {
            // The first entry gets "t1" or 101, the second "t2" or 102, and so on, so a value read
            // back under another field's key changes the JSON compared below.
            n++;
            if (f.IsText) f.SetText(d, "t" + n); else f.SetInt(d, 100 + n);
        }
        foreach (var f in ProfileFields.All)
        {
            if (f.IsText) Preferences.SetString(f.Key, f.GetText(d)); else Preferences.SetInt(f.Key, f.GetInt(d));
        }
        Assert.Equal(Json.Write(d), Json.Write(ProfileFields.Read()));
        ProfileFields.Clear();
        Assert.All(ProfileFields.Keys, k => Assert.False(Preferences.HasKey(k)));
    }

    /// <summary>
    /// A match gives one asterisk per character, so a three-character word becomes "***". Matching
    /// respects case: "Fuck" stays while "fuck" is replaced.
    /// </summary>
    [Theory]
    [InlineData("你这个笨蛋啊", "你这个**啊")]
    [InlineData("笨蛋笨蛋", "****")]
    [InlineData("垃圾人", "***")]
    [InlineData("Fuck it, fuck", "Fuck it, ****")]
    [InlineData("大家好", "大家好")]
    [InlineData("", "")]
    public void Blocked_words_become_asterisks(string text, string expected)
    {
        new AccountSession("http://127.0.0.1:1/app/Micro/");
        Assert.Equal(expected, UserDataManager.GetInstance().CheckKeyword(text));
    }

    [Fact]
    public void A_word_containing_an_earlier_blocked_word_no_longer_matches_after_it_is_replaced()
    {
        var folder = Headless.Reset();
        var res = Path.Combine(folder, "res");
        Directory.CreateDirectory(res);
        // The list mixes both line endings and has a blank line, which must not act as a word. The
        // cache is cleared afterwards so that the filter does not use a list loaded earlier.
        File.WriteAllText(Path.Combine(res, "blockwords.txt"), "坏\r\n\r\n坏人\nab\n");
        Application.DataPath = res;
        Resources.ClearCache();
        try
        {
            // Words apply in list order: 坏 turns the text into "*人和abc", so 坏人 finds nothing, and
            // then ab gives "**c".
            Assert.Equal("*人和**c", UserDataManager.GetInstance().CheckKeyword("坏人和abc"));
        }
        finally
        {
            Application.DataPath = Path.Combine(AppContext.BaseDirectory, "Resources");
            Resources.ClearCache();
        }
    }
}
