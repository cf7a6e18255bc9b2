/*
 * Registers accounts on a live server, stores their credentials on the simulated device, calls
 * LogInSaved and compares the scenes loaded and toasts shown. One LiveServer serves the whole
 * class, so account names must not repeat, while each case builds its own AccountSession. That
 * session's constructor writes a user name of its own, so a case changes the saved credentials
 * after building it and before the log-in. The server reads its date from the clock the case sets.
 */
using System.Text.Json;
using Engine.Storage;
using Engine.Timing;

namespace Client.Tests.Account;

/// <summary>
/// A game started from the command line logs the saved account in first: the same profile load
/// and minors' check as the log-in panel, on a fixed clock that the server shares.
/// </summary>
public class SavedLogInTests : IClassFixture<LiveServer>
{
    readonly LiveServer S;
    public SavedLogInTests(LiveServer s) { S = s; }

    /// <summary>
    /// Static because xUnit creates a new instance of the class for each case while the server
    /// lives on; an instance counter would restart and register the same name twice.
    /// </summary>
    static int sAccounts;

    /// <summary>
    /// Blocks until the reply arrives and returns its raw text, bypassing the client service so
    /// that set-up adds no toasts or scenes. The HTTP status is not examined; callers look for the
    /// code in the text.
    /// </summary>
    string Post(string request, object body)
    {
        using var http = new HttpClient();
        var content = new StringContent(JsonSerializer.Serialize(body), System.Text.Encoding.UTF8, "application/json");
        return http.PostAsync(S.Host.BaseUrl + request, content).Result.Content.ReadAsStringAsync().Result;
    }

    /// <summary>An account on the server holding a verified profile of that age and that play time on that day.</summary>
    (string name, string pwd) Account(int age, string day, string time)
    {
        string name = "saved" + Interlocked.Increment(ref sAccounts), pwd = "pw-saved-1";
        Assert.Contains("\"code\":0", Post("Reg", new { user_name = name, pwd }));
        var profile = JsonSerializer.Serialize(new { id = "1780000000", nick = "小明", verified = 1, age, day, time, item2_0 = 1, item3_0 = 1 });
        Assert.Contains("\"code\":0", Post("SaveContent", new { user_name = name, pwd, content = profile }));
        return (name, pwd);
    }

    /// <summary>
    /// Must stay the date of the fixed clocks below, 1 June 2026, since a profile's play time
    /// counts only when its day matches.
    /// </summary>
    const string Today = "20260601";

    [Theory]
    [InlineData("a minor at 23:00", true, 15, Today, "0", 23, 0, false, UserDataManager.CurfewLoginText)]
    [InlineData("a minor at 01:03", true, 15, Today, "0", 1, 3, false, UserDataManager.CurfewLoginText)]
    [InlineData("a minor at noon", true, 15, Today, "1200", 12, 0, true, null)]
    [InlineData("a minor with 1.5 hours today", true, 15, Today, "5400", 12, 0, false, UserDataManager.DailyLimitLoginText)]
    [InlineData("a minor whose hours were yesterday's", true, 15, "20260531", "5400", 12, 0, true, null)]
    [InlineData("an adult at 23:00", true, 30, Today, "0", 23, 0, true, null)]
    [InlineData("no saved account at 23:00", false, 0, "", "", 23, 0, false, UserDataManager.CurfewLoginText)]
    [InlineData("no saved account at noon", false, 0, "", "", 12, 0, true, null)]
    public void A_command_line_game_runs_the_log_in_check_of_the_saved_account(string what, bool saved, int age, string day, string time, int hour, int minute, bool plays, string toast)
    {
        var a = new AccountSession(S.Host.BaseUrl);
        Time.Clock = new FixedClock(new DateTime(2026, 6, 1, hour, minute, 0));
        Preferences.DeleteKey("userName");
        if (saved)
        {
            var (name, pwd) = Account(age, day, time);
            Preferences.SetString("userName", name);
            ProtectedStore.SetString(UserDataManager.PasswordKey, pwd);
        }
        a.Service.time = 4321; // this process's count before the check, never the day's
        a.Service.LogInSaved("Game");
        // Either outcome ends the wait; the settling after it gives an unwanted second outcome
        // time to appear before the exact comparisons.
        Assert.True(a.Pump(() => a.Toasts.Count > 0 || a.Scenes.Count > 0, 20), what + ": nothing happened\n" + a.AllLogs);
        a.Settle();
        Assert.Equal(plays ? new[] { "Game" } : Array.Empty<string>(), a.Scenes);
        Assert.Equal(toast == null ? Array.Empty<string>() : new[] { toast }, a.Toasts);
        // The 4321 set above must be replaced: 1200 stored today is carried on, while yesterday's
        // 5400 gives 0. The case without an account has age 0 and an empty day, so it also expects
        // 0.
        if (plays && age <= 17) Assert.Equal(day == Today ? float.Parse(time) : 0f, a.Service.time);
        // Holds for refused log-ins too, so the profile has to be stored before the check turns a
        // minor away.
        if (saved) Assert.Equal(age, Preferences.GetInt("age"));
    }

    [Fact]
    public void A_saved_password_the_server_refuses_keeps_the_player_on_the_login_screen()
    {
        var a = new AccountSession(S.Host.BaseUrl);
        // Noon and an adult's age rule out the curfew and the daily limit as the cause of the
        // toast.
        Time.Clock = new FixedClock(new DateTime(2026, 6, 1, 12, 0, 0));
        var (name, _) = Account(30, Today, "0");
        Preferences.SetString("userName", name);
        ProtectedStore.SetString(UserDataManager.PasswordKey, "not-the-password");
        a.Service.LogInSaved("Game");
        Assert.True(a.Pump(() => a.Toasts.Count > 0));
        a.Settle();
        Assert.Empty(a.Scenes);
    }
}
