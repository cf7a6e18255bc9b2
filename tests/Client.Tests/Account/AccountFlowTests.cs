/*
 * Drives the client's account service through registration, login, verification and upload against
 * a live server shared by the tests here. A test creates an AccountSession, calls its Service,
 * then pumps until the recorded toasts, panels, scenes or logs show that the answer has arrived.
 * The results are read from Preferences and from the content stored on the server. Preferences,
 * ProtectedStore and Time are static, so what one step leaves there is seen by the next. Accounts
 * stay on the server, so each test registers names of its own.
 */
using System.Text.Json;
using AccountServer;
using Engine.Core;
using Engine.Storage;
using Engine.Timing;

namespace Client.Tests.Account;

/// <summary>The account service against the real account server on loopback.</summary>
public class AccountFlowTests : IClassFixture<LiveServer>
{
    readonly LiveServer S;
    public AccountFlowTests(LiveServer s) { S = s; }

    /// <summary>
    /// The field names an uploaded profile must have, in exactly this order; the comparison fails
    /// on a missing, extra or moved field.
    /// </summary>
    static readonly string[] FieldOrder =
    {
        "gold", "diamond", "id", "nick", "sex", "avatar", "verified", "age", "month", "day", "spend", "time",
        "score", "best", "item1_0", "item1_1", "item2_0", "item2_1", "item2_2", "item3_0", "item3_1",
        "prop1", "prop2", "prop3", "blade", "scene", "declaration",
    };

    /// <summary>
    /// Six digits of region, eight of birth date, three of sequence, then the computed check digit.
    /// Born on 1 January 1990, the holder is 36 on the test's date in June 2026.
    /// </summary>
    static string AdultNumber()
    {
        var first = "110101" + "19900101" + "123";
        return first + IdentityNumber.CheckDigit(first);
    }

    string ServerContent(string name, string pwd) => S.Content(name, pwd);

    /// <summary>
    /// Saves straight over HTTP, past the client, so a test can plant profiles the client itself
    /// would not write. The account must already exist with this password. The anonymous object's
    /// property names become the JSON field names, so they must not be renamed.
    /// </summary>
    void SaveDirect(string name, string pwd, string content)
    {
        using var http = new HttpClient();
        var body = new StringContent(JsonSerializer.Serialize(new { user_name = name, pwd, content }), System.Text.Encoding.UTF8, "application/json");
        Assert.Contains("\"code\":0", http.PostAsync(S.Host.BaseUrl + "SaveContent", body).Result.Content.ReadAsStringAsync().Result);
    }

    /// <summary>
    /// Registers through the client and waits for the answer. The toast count is taken before the
    /// call, so messages already in the session are not mistaken for the new one.
    /// </summary>
    void Register(AccountSession a, string name, string pwd)
    {
        int before = a.Toasts.Count;
        a.Service.RegisterUser(name, pwd);
        Assert.True(a.Pump(() => a.Toasts.Count > before));
        Assert.Equal("注册成功", a.Toasts[^1]);
    }

    /// <summary>
    /// One account goes through its whole life, each step building on the last. Toasts, panels and
    /// scenes pile up in the session, so the waits compare with growing counts: the registration
    /// leaves one toast, the taken name makes two, the wrong password three.
    /// </summary>
    [Fact]
    public void Register_login_verify_save_and_login_again_round_trips_the_whole_profile()
    {
        var a = new AccountSession(S.Host.BaseUrl);
        const string pwd = "pw-Flow-9271";
        var number = AdultNumber();

        Register(a, "flow", pwd);
        Assert.Equal(new[] { PanelUrl.Register }, a.Closed);
        string id = Preferences.GetString("id");
        // The new id is the game clock in Unix seconds, so the equality needs Time.Now to stay
        // within the same second since registration.
        Assert.Equal(new DateTimeOffset(Time.Now).ToUnixTimeSeconds().ToString(), id);
        Assert.Equal("玩家" + id, Preferences.GetString("nick"));

        // A taken name is refused with the server's text.
        a.Service.RegisterUser("flow", "other");
        Assert.True(a.Pump(() => a.Toasts.Count > 1));
        Assert.Equal("用户名已被注册", a.Toasts[^1]);

        // Wrong password: refused, nothing opened; the typed credentials stay stored.
        a.Service.GetUserData("flow", "wrong-pass-1");
        Assert.True(a.Pump(() => a.Toasts.Count > 2));
        Assert.Equal("用户名或密码错误", a.Toasts[^1]);
        // No panel may open here, because the verification panel is what a correct login to an
        // empty account leads to.
        Assert.Empty(a.Opened);
        Assert.Equal("flow", Preferences.GetString("userName"));

        // Right password, empty content: the verification panel.
        a.Service.GetUserData("flow", pwd);
        Assert.True(a.Pump(() => a.Opened.Count > 0));
        Assert.Equal(new[] { PanelUrl.Verifiy }, a.Opened);
        Assert.Equal(PanelUrl.Login, a.Closed[^1]);
        // Logging in to the same account with no content yet must keep the id made at
        // registration.
        Assert.Equal(id, Preferences.GetString("id"));

        // Verify an adult: default profile, uploaded, lobby.
        a.Service.Verify("赵六", number);
        Assert.True(a.Pump(() => a.Scenes.Count > 0));
        Assert.Equal("Lobby", a.Scenes[^1]);
        Assert.Equal("实名认证成功", a.Toasts[^1]);
        Assert.Equal(36, Preferences.GetInt("age"));
        Assert.Equal(1, Preferences.GetInt("verified"));
        // Reaching the lobby does not prove that the upload has arrived, so the server is asked
        // until it holds some content.
        Assert.True(a.Pump(() => !string.IsNullOrEmpty(ServerContent("flow", pwd))));

        // A change and its upload.
        Preferences.SetInt("gold", 250);
        Preferences.SetString("declaration", "你好 world");
        // Play time is set on the service, not in Preferences, and must turn up in the upload as
        // the text 120.
        a.Service.time = 120;
        a.Service.SetUserData();
        // Waits for the new gold value, since the server already holds the earlier upload and
        // would satisfy a mere check for content.
        Assert.True(a.Pump(() => ServerContent("flow", pwd).Contains("\"gold\":250")));

        // The stored profile: 27 fields in order, time as text, the starting blade and scene owned.
        using (var doc = JsonDocument.Parse(ServerContent("flow", pwd)))
        {
            var root = doc.RootElement;
            Assert.Equal(FieldOrder, root.EnumerateObject().Select(p => p.Name).ToArray());
            Assert.Equal(JsonValueKind.String, root.GetProperty("time").ValueKind);
            Assert.Equal("120", root.GetProperty("time").GetString());
            Assert.Equal(1, root.GetProperty("item2_0").GetInt32());
            Assert.Equal(1, root.GetProperty("item3_0").GetInt32());
            Assert.Equal(id, root.GetProperty("id").GetString());
            // Month and day are text taken from the clock, here 1 June 2026.
            Assert.Equal("202606", root.GetProperty("month").GetString());
            Assert.Equal("20260601", root.GetProperty("day").GetString());
        }

        // Log in again on a fresh device: the profile comes back, verified players go to the lobby.
        var b = new AccountSession(S.Host.BaseUrl);
        b.Service.GetUserData("flow", pwd);
        Assert.True(b.Pump(() => b.Scenes.Count > 0));
        Assert.Equal("Lobby", b.Scenes[^1]);
        Assert.Equal(250, Preferences.GetInt("gold"));
        Assert.Equal(1, Preferences.GetInt("item2_0"));
        Assert.Equal(1, Preferences.GetInt("item3_0"));
        Assert.Equal("你好 world", Preferences.GetString("declaration"));
        Assert.Equal("玩家" + id, Preferences.GetString("nick"));
        Assert.Equal(36, Preferences.GetInt("age"));

        // Neither the preferences file nor any log holds the password or the identity number.
        Preferences.Close();
        // Reads each file directly in the data folder as bytes, whatever its format, so a secret
        // kept as plain text is found in any of them.
        var prefsText = string.Concat(Directory.GetFiles(Application.PersistentDataPath)
            .Select(f => System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(f))));
        // Joins the logs of both sessions and the server, since a secret could leak on either side
        // of the connection.
        string logs = a.AllLogs + b.AllLogs;
        lock (S.ServerLog) logs += string.Join("\n", S.ServerLog);
        foreach (var secret in new[] { pwd, number, "wrong-pass-1", "赵六" })
        {
            Assert.DoesNotContain(secret, prefsText);
            Assert.DoesNotContain(secret, logs);
        }
        // Shows that the client did log its traffic, so the absences above are not due to an empty
        // log.
        Assert.Contains("length:", a.AllLogs);
    }

    /// <summary>
    /// The planted profile has text where gold should be a number. Treating that as an empty
    /// account would open verification, which ends in uploading a default profile over the stored
    /// one. So the login must end with the error text, no panel, no scene, and the local gold of 77
    /// left as it was.
    /// </summary>
    [Fact]
    public void An_unreadable_stored_profile_is_an_error_not_a_new_account()
    {
        var a = new AccountSession(S.Host.BaseUrl);
        Register(a, "broken", "pw-b");
        SaveDirect("broken", "pw-b", "{\"gold\":\"lots\",\"nick\":\"x\"}");
        Preferences.SetInt("gold", 77);
        a.Service.GetUserData("broken", "pw-b");
        Assert.True(a.Pump(() => a.Toasts.Count > 1));
        Assert.Equal(UserDataManager.ProfileUnreadableText, a.Toasts[^1]);
        Assert.Empty(a.Opened);
        Assert.Empty(a.Scenes);
        Assert.Equal(77, Preferences.GetInt("gold"));
    }

    /// <summary>
    /// The first login fills Preferences with distinctive values. Logging in as an account with no
    /// content must then clear them, or they would be uploaded as the second player's own.
    /// </summary>
    [Fact]
    public void Logging_in_as_another_player_drops_the_previous_players_profile()
    {
        var a = new AccountSession(S.Host.BaseUrl);
        Register(a, "first", "pw-1");
        SaveDirect("first", "pw-1", "{\"gold\":9,\"nick\":\"老玩家\",\"verified\":1,\"age\":30,\"declaration\":\"我的宣言\",\"item2_1\":1,\"prop1\":\"1\"}");
        a.Service.GetUserData("first", "pw-1");
        Assert.True(a.Pump(() => a.Scenes.Count > 0));
        // Confirms that the old value really is there before its removal is tested.
        Assert.Equal("我的宣言", Preferences.GetString("declaration"));

        // Registered elsewhere and never uploaded: nothing of "first" may travel into it.
        using (var http = new HttpClient())
            http.Send(new HttpRequestMessage(HttpMethod.Post, S.Host.BaseUrl + "Reg") { Content = new StringContent("{\"user_name\":\"second\",\"pwd\":\"pw-2\"}") }).Dispose();
        a.Service.GetUserData("second", "pw-2");
        Assert.True(a.Pump(() => a.Opened.Contains(PanelUrl.Verifiy)));
        foreach (var k in new[] { "nick", "declaration", "prop1", "id" }) Assert.Equal("", Preferences.GetString(k));
        Assert.Equal(0, Preferences.GetInt("gold"));
        Assert.Equal(0, Preferences.GetInt("item2_1"));

        // A stored profile without a declaration does not inherit one either.
        Register(a, "third", "pw-3");
        SaveDirect("third", "pw-3", "{\"gold\":1,\"nick\":\"三\",\"verified\":1,\"age\":30}");
        // Logs in as first again so that a declaration is present locally; without this the check
        // on third would pass trivially.
        a.Service.GetUserData("first", "pw-1");
        Assert.True(a.Pump(() => a.Scenes.Count > 1));
        a.Service.GetUserData("third", "pw-3");
        Assert.True(a.Pump(() => a.Scenes.Count > 2));
        Assert.Equal("", Preferences.GetString("declaration"));
        Assert.Equal("三", Preferences.GetString("nick"));
    }

    /// <summary>
    /// Blade 7, scene -1 and avatar 99 must each become 0, and the path-like prop1 must become
    /// empty, while the valid prop2 is kept. The login itself still succeeds.
    /// </summary>
    [Fact]
    public void Out_of_range_items_from_the_server_fall_back_to_ones_that_exist()
    {
        var a = new AccountSession(S.Host.BaseUrl);
        Register(a, "clamp", "pw-c");
        SaveDirect("clamp", "pw-c", "{\"verified\":1,\"age\":30,\"blade\":7,\"scene\":-1,\"avatar\":99,\"prop1\":\"../x\",\"prop2\":\"1\"}");
        a.Service.GetUserData("clamp", "pw-c");
        Assert.True(a.Pump(() => a.Scenes.Count > 0));
        // The default of -5 tells a stored 0 from a missing key; the question mark below does the
        // same for text.
        Assert.Equal(0, Preferences.GetInt("blade", -5));
        Assert.Equal(0, Preferences.GetInt("scene", -5));
        Assert.Equal(0, Preferences.GetInt("avatar", -5));
        Assert.Equal("", Preferences.GetString("prop1", "?"));
        Assert.Equal("1", Preferences.GetString("prop2"));
    }

    /// <summary>
    /// Replacing the stored password after registration makes the next upload fail with WrongLogin.
    /// The player gets no toast for it, so the log is the only trace.
    /// </summary>
    [Fact]
    public void A_refused_upload_is_logged_with_its_code_and_message()
    {
        var a = new AccountSession(S.Host.BaseUrl);
        Register(a, "refused", "pw-r");
        ProtectedStore.SetString("password", "not-the-password");
        a.Service.SetUserData();
        Assert.True(a.Pump(() => a.AllLogs.Contains("SaveContent refused")));
        Assert.Contains("SaveContent refused: code " + AccountServerHost.Codes.WrongLogin + ", 用户名或密码错误", a.AllLogs);
        Assert.Single(a.Toasts); // only the registration's
    }

    /// <summary>
    /// Each row gives the hour, the birth year and whether the lobby is reached. On 1 June 2026 a
    /// birth in 2012 makes a player of 14, refused at 23:30 and 7:30 but admitted at 12:30; one
    /// born in 1990 is 36 and admitted at 23:30.
    /// </summary>
    [Theory]
    [InlineData(23, "2012", false)]
    [InlineData(7, "2012", false)]
    [InlineData(12, "2012", true)]
    [InlineData(23, "1990", true)]
    public void A_minor_verified_in_the_curfew_stays_on_the_verification_panel(int hour, string year, bool toLobby)
    {
        var a = new AccountSession(S.Host.BaseUrl);
        Time.Clock = new FixedClock(new DateTime(2026, 6, 1, hour, 30, 0));
        // Hour and year are part of the name because the rows share one server and a repeated name
        // would be refused.
        Register(a, "curfew" + hour + year, "pw-k");
        var first = "110101" + year + "0101" + "124";
        a.Service.Verify("孙七", first + IdentityNumber.CheckDigit(first));
        Assert.True(a.Pump(() => a.Toasts.Count > 1));
        Assert.Equal(toLobby ? "实名认证成功" : "未成年晚上22点至早上8点谢绝游玩!", a.Toasts[^1]);
        Assert.Equal(toLobby, a.Scenes.Contains("Lobby"));
        // The sequence 124 ends in an even digit, which gives sex 1; it is stored even when the
        // curfew keeps the player out.
        Assert.Equal(1, Preferences.GetInt("sex"));
        // The verified default profile is uploaded either way.
        Assert.True(a.Pump(() => ServerContent("curfew" + hour + year, "pw-k").Contains("\"verified\":1")));
    }
}
