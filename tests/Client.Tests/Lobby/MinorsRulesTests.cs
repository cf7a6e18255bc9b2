/*
 * Tests how play by minors is limited, by age, hour and time played, and when a long absence sends
 * a player back to log in. Each test sets a fake clock and the stored age or time, then either
 * calls CheckTime with a profile or starts the Timing and CheckTime routines through LobbyView and
 * runs frames. The clock and the preferences must be in place before the routines start. Results
 * are read from S.time, the stored preferences, the notice on screen and the recorded toasts and
 * scene names.
 */
using Client.Tests.Account;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Lobby;

/// <summary>A wall clock that moves with the frames, plus jumps a test makes (a minimised window, a changed clock).</summary>
public sealed class FrameClock : IClock
{
    public DateTime Start;
    public TimeSpan Jump;
    public FrameClock(DateTime start) { Start = start; }
    /// <summary>
    /// Computed anew at each read from the engine's running time, so stepping frames moves it and
    /// setting Jump shifts it at once without a frame.
    /// </summary>
    public DateTime Now => Start + TimeSpan.FromSeconds(Time.RealTimeD) + Jump;
}

/// <summary>The log-in check, the play-time ticker and the absence check on a fake clock.</summary>
public class MinorsRulesTests : PanelFixture
{
    readonly UserDataManager S = UserDataManager.GetInstance();
    readonly List<string> Toasts = new(), Scenes = new();

    public MinorsRulesTests()
    {
        // Twenty frames make a second, so the extra 0.2 s in the runs below is four frames of
        // slack past a sixty-second step.
        Headless.FrameTime = 0.05f;
        // Toasts travel on the same event as other panel requests, so the path is compared first;
        // only then is the data known to be a string.
        EventManager<(string, object)>.GetInstance.StartListening(MyEventType.OpenPanel, p => { if (p.Item1 == PanelUrl.TipsMsg) Toasts.Add((string)p.Item2); });
        SceneManager.Register("Login");
        SceneManager.SceneLoaded += s => Scenes.Add(s.Name);
        S.StartCoroutine = null; // uploads are not sent here
    }

    static readonly DateTime June1 = new(2026, 6, 1, 0, 0, 0);

    /// <summary>
    /// Curfew runs from 22:00 up to 8:00, so 7:59 is refused and 8:00 admitted. The daily limit is
    /// 5400 s (1.5 hours) and is refused on reaching it: 5399 passes, 5400 does not. Age 0 is
    /// treated as a minor, and 5400 s stored for the day before does not count.
    /// </summary>
    [Theory]
    [InlineData(12, "20260601", "0", 22, 0, false, UserDataManager.CurfewLoginText)]
    [InlineData(12, "20260601", "0", 7, 59, false, UserDataManager.CurfewLoginText)]
    [InlineData(12, "20260601", "0", 8, 0, true, null)]
    [InlineData(30, "20260601", "0", 23, 0, true, null)]
    [InlineData(30, "20260601", "9000", 12, 0, true, null)]
    [InlineData(12, "20260601", "5400", 12, 0, false, UserDataManager.DailyLimitLoginText)]
    [InlineData(12, "20260601", "5399", 12, 0, true, null)]
    [InlineData(0, "20260601", "5400", 12, 0, false, UserDataManager.DailyLimitLoginText)]
    [InlineData(12, "20260531", "5400", 12, 0, true, null)]
    public void The_log_in_check_admits_and_refuses_by_age_hour_and_todays_time(int age, string day, string time, int hour, int minute, bool admitted, string toast)
    {
        Time.Clock = new FixedClock(June1.AddHours(hour).AddMinutes(minute));
        // Marker values that no case would produce, so the asserts can tell whether CheckTime
        // wrote the time and the day.
        S.time = 77;
        Preferences.SetString("day", "19991231");
        bool ok = S.CheckTime(new UserData { age = age, day = day, time = time });
        Assert.Equal(admitted, ok);
        Assert.Equal(toast == null ? Array.Empty<string>() : new[] { toast }, Toasts);
        if (age > 17)
        {
            Assert.Equal(77, S.time); // an adult's time is left as it was
            Assert.Equal("19991231", Preferences.GetString("day"));
            return;
        }
        // A minor's day is today's; the time is the profile's for today, 0 for another day.
        Assert.Equal("20260601", Preferences.GetString("day"));
        // This holds for refused log-ins too: a minor with 5400 s today is turned away, yet S.time
        // still becomes 5400.
        Assert.Equal(day == "20260601" ? float.Parse(time) : 0f, S.time);
    }

    /// <summary>
    /// The bad text must end in a refusal with a toast, not in an exception out of CheckTime.
    /// </summary>
    [Fact]
    public void A_play_time_that_is_not_a_number_stops_the_log_in()
    {
        Time.Clock = new FixedClock(June1.AddHours(12));
        Assert.False(S.CheckTime(new UserData { age = 12, day = "20260601", time = "lots" }));
        Assert.Equal(new[] { UserDataManager.ProfileUnreadableText }, Toasts);
    }

    /// <summary>A view in the lobby that runs the two routines, as the lobby view does.</summary>
    RunnerView LobbyView()
    {
        // Both routines belong to this view, so destroying its owner ends them together; the tests
        // use that to leave the lobby.
        var view = new SceneObject("LobbyView").AddComponent<RunnerView>();
        view.StartRoutine(S.Timing());
        view.StartRoutine(S.CheckTime());
        return view;
    }

    /// <summary>
    /// The time grows in steps of 60 s. From 5340 the first step gives 5400 with no notice yet; the
    /// second gives 5460 and brings the notice, after which counting stops although frames go on.
    /// </summary>
    [Fact]
    public void The_ticker_lets_play_reach_the_limit_and_stops_it_one_step_later_with_the_notice()
    {
        Time.Clock = new FrameClock(June1.AddHours(12));
        Preferences.SetInt("age", 12);
        S.time = 5340;
        LobbyView();
        Headless.RunFor(60.2f);
        Assert.Equal(5400f, S.time);
        Assert.Null(Find<UITipView>());
        Headless.RunFor(60f);
        Assert.Equal(5460f, S.time);
        var notice = Find<UITipView>();
        Assert.Equal(UserDataManager.DailyLimitNoticeText, notice.content.Content);
        Headless.RunFor(120f);
        Assert.Equal(5460f, S.time); // the ticker ended with its notice
        ClickButton("确定");
        Assert.Equal(new[] { "Login" }, Scenes);
    }

    [Fact]
    public void The_curfew_notice_comes_at_the_first_step_after_ten_at_night()
    {
        // Starting on a half minute puts the two steps at 21:59:30 and 22:00:30, thirty seconds
        // either side of the curfew, so a few frames of drift cannot change the outcome.
        Time.Clock = new FrameClock(June1.AddHours(21).AddMinutes(58).AddSeconds(30));
        Preferences.SetInt("age", 0); // no age yet counts as a minor
        LobbyView();
        Headless.RunFor(60.2f); // 21:59:30
        Assert.Null(Find<UITipView>());
        Headless.RunFor(60f); // 22:00:30
        Assert.Equal(UserDataManager.CurfewNoticeText, Find<UITipView>().content.Content);
        ClickButton("确定");
        Assert.Equal(new[] { "Login" }, Scenes);
    }

    /// <summary>
    /// Visits of 40 s and 25 s make 65 s: one step is booked (9060) and 5 s are carried over.
    /// Another 120 s gives two more steps, 9180. At 30 years neither the late hour nor a time far
    /// above 5400 s brings a notice.
    /// </summary>
    [Fact]
    public void Short_visits_add_up_to_a_step_and_an_adult_is_never_stopped()
    {
        Time.Clock = new FrameClock(June1.AddHours(23));
        Preferences.SetInt("age", 30);
        S.time = 9000;
        var first = LobbyView();
        Headless.RunFor(40f);
        SceneObject.Destroy(first.Owner);
        Headless.Step();
        LobbyView();
        Headless.RunFor(25f);
        Assert.Equal(9060f, S.time);
        Headless.RunFor(120f);
        Assert.Equal(9180f, S.time);
        Assert.Null(Find<UITipView>());
    }

    /// <summary>
    /// The first run leaves 42 s short of a step. With the same day and account these join the next
    /// 20.2 s to make 62.2 s, so one step is booked and 600 becomes 660. For another day or account
    /// the 42 s are dropped, and 20.2 s alone book nothing.
    /// </summary>
    [Theory]
    [InlineData("the same day and account", "20260601", "玩家甲", 660f)]
    [InlineData("another day", "20260602", "玩家甲", 600f)]
    [InlineData("another account", "20260601", "玩家乙", 600f)]
    public void Play_short_of_a_step_is_kept_across_a_restart_of_the_same_day_and_account(string what, string day, string account, float after)
    {
        Time.Clock = new FrameClock(June1.AddHours(12));
        Preferences.SetString("userName", "玩家甲");
        Assert.True(S.CheckTime(new UserData { age = 12, day = "20260601", time = "600" }));
        var first = LobbyView();
        Headless.RunFor(42f);
        // The 42 s are not yet part of S.time, so the profile's "600" at the next log-in cannot
        // carry them either.
        Assert.Equal(600f, S.time);
        // The game ends: a new process starts with nothing in memory, and logs in again.
        SceneObject.Destroy(first.Owner);
        Headless.Step();
        S.ResetState();
        // Set to null again after the reset, so that the second half of the test sends no uploads
        // either.
        S.StartCoroutine = null;
        Time.Clock = new FrameClock(DateTime.ParseExact(day, "yyyyMMdd", null).AddHours(13));
        Preferences.SetString("userName", account);
        Assert.True(S.CheckTime(new UserData { age = 12, day = day, time = "600" }), what);
        LobbyView();
        Headless.RunFor(20.2f);
        Assert.Equal(after, S.time);
    }

    /// <summary>
    /// The jump is one second less than the gap because the running tick supplies that second: 300
    /// + 1 = 301 s sends the player back, while 299 + 1 = 300 s is still allowed.
    /// </summary>
    [Theory]
    [InlineData(301, true)]
    [InlineData(300, false)]
    public void A_gap_of_more_than_five_minutes_between_ticks_sends_the_player_back_to_log_in(int gap, bool back)
    {
        var clock = new FrameClock(June1.AddHours(12));
        Time.Clock = clock;
        Preferences.SetInt("age", 30);
        LobbyView();
        Headless.RunFor(3f);
        // Minimised: no frame runs, the wall clock moves on by the whole gap less the tick.
        clock.Jump = TimeSpan.FromSeconds(gap - 1);
        // Just over a second, enough for the one tick that sees the gap.
        Headless.RunFor(1.01f);
        Assert.Equal(back ? new[] { "Login" } : Array.Empty<string>(), Scenes);
    }

    /// <summary>
    /// The twenty minutes pass while no absence check is running. A new routine must not compare
    /// its first tick with the last one of the old routine, or the player would be sent back right
    /// after logging in.
    /// </summary>
    [Fact]
    public void A_new_absence_check_starts_without_a_previous_tick()
    {
        var clock = new FrameClock(June1.AddHours(12));
        Time.Clock = clock;
        var first = LobbyView();
        Headless.RunFor(3f);
        SceneObject.Destroy(first.Owner);
        Headless.Step();
        clock.Jump = TimeSpan.FromMinutes(20); // twenty minutes on the login screen
        LobbyView();
        Headless.RunFor(3f);
        Assert.Empty(Scenes);
    }
}
