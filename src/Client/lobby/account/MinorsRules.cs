using System.Collections;
using System.Globalization;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;

/// <summary>
/// The minors' rules of the account service: the log-in check, the play-time ticker and the
/// absence check. A player older than 17 is an adult; everyone else (age 0 included) is a minor.
/// </summary>
public partial class UserDataManager
{
    /// <summary>Seconds a minor may play a day.</summary>
    public const float DailyLimitSeconds = 5400f;
    /// <summary>Seconds of play between two steps of the ticker.</summary>
    public const float TickSeconds = 60f;
    /// <summary>Whole seconds between two ticks of the absence check above which the player is sent back to log in.</summary>
    public const int AbsenceSeconds = 300;

    public const string DailyLimitLoginText = "今日累计游戏时长已达1.5小时，请明日再来!";
    public const string CurfewLoginText = "未成年晚上22点至早上8点谢绝游玩!";
    public const string CurfewNoticeText = "晚上22点至早上8点，不为未成年人提供游戏服务，请下线休息！";
    public const string DailyLimitNoticeText = "今日累计游戏时长已达1.5小时，请下线休息！";

    // Play time not yet counted into a step: it carries over from one view to the next, so visits
    // shorter than a step add up. Counted once a frame, whatever number of tickers run. It is kept
    // on the device too (every few seconds and when the game closes) with the day and the account
    // it belongs to, so short runs of the game on one day add up as well.
    float mPlayCarry;
    int mLastCountedFrame = -1;
    int mKeptCarrySecond;

    /// <summary>Preference key of the play time not yet counted into a step: "yyyyMMdd|account|seconds".</summary>
    public const string PlayCarryKey = "playCarry";
    const int CarryKeptEvery = 5;

    /// <summary>Keeps the play time not yet counted into a step on the device, for this day and account.</summary>
    public void KeepPlayCarry()
    {
        string user = Preferences.GetString("userName");
        Preferences.SetString(PlayCarryKey, Today(Time.Now) + "|" + user + "|" + mPlayCarry.ToString("R", CultureInfo.InvariantCulture));
        mKeptCarrySecond = (int)mPlayCarry;
    }

    /// <summary>The carry kept on the device when it belongs to today and to the account logged in, else 0.</summary>
    float KeptPlayCarry(string today)
    {
        var parts = Preferences.GetString(PlayCarryKey).Split('|');
        if (parts.Length != 3 || parts[0] != today || parts[1] != Preferences.GetString("userName")) return 0;
        if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float carry) || !float.IsFinite(carry)) return 0;
        return Math.Clamp(carry, 0, TickSeconds);
    }

    public static bool IsAdult(int age) => age > 17;

    /// <summary>The curfew: a local hour of 22 or later, or before 8.</summary>
    public static bool InCurfewHour(DateTime now)
    {
        int hour = int.Parse(now.ToString("HH", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return hour >= 22 || hour < 8;
    }

    static string Today(DateTime now) => now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>The log-in check: true lets the player in; a refusal shows its toast.</summary>
    public bool CheckTime(UserData userData)
    {
        if (userData == null) return false;
        if (IsAdult(userData.age)) return true;
        var now = Time.Now;
        string today = Today(now);
        if (userData.day == today)
        {
            var text = (userData.time ?? "").Trim();
            float played = 0;
            if (text.Length > 0 && !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out played))
            {
                Log.Error("UserDataManager: the profile's play time \"" + text + "\" is not a number");
                ShowToast(ProfileUnreadableText);
                return false;
            }
            if (!float.IsFinite(played) || played < 0) played = 0;
            time = played;
            mPlayCarry = KeptPlayCarry(today);
            // The uploaded day must be the day the uploaded time counts.
            Preferences.SetString("day", today);
            if (time >= DailyLimitSeconds)
            {
                ShowToast(DailyLimitLoginText);
                return false;
            }
        }
        else
        {
            Preferences.SetString("day", today);
            time = 0;
            mPlayCarry = 0;
        }
        if (InCurfewHour(now))
        {
            ShowToast(CurfewLoginText);
            return false;
        }
        return true;
    }

    /// <summary>
    /// The play-time ticker, run by the lobby and the in-game views: every 60 seconds of play it
    /// adds 60 to today's time and uploads the profile; a minor is stopped by the curfew or once
    /// the time is above the daily limit. Play time is real time on screen.
    /// </summary>
    public IEnumerator Timing()
    {
        while (true)
        {
            yield return null;
            if (mLastCountedFrame == Time.FrameCount) continue;
            mLastCountedFrame = Time.FrameCount;
            mPlayCarry += Time.UnscaledDeltaTime;
            if (mPlayCarry + 1e-4f < TickSeconds)
            {
                if ((int)mPlayCarry >= mKeptCarrySecond + CarryKeptEvery) KeepPlayCarry();
                continue;
            }
            mPlayCarry = Math.Max(0, mPlayCarry - TickSeconds);
            time += TickSeconds;
            KeepPlayCarry();
            SetUserData();
            if (IsAdult(Preferences.GetInt("age", 0))) continue;
            if (InCurfewHour(Time.Now)) { ShowNotice(CurfewNoticeText); yield break; }
            if (time > DailyLimitSeconds) { ShowNotice(DailyLimitNoticeText); yield break; }
        }
    }

    /// <summary>A ticker's notice: over the game when one is on, else through the scene's panel manager; confirming it goes back to log in.</summary>
    static void ShowNotice(string text)
    {
        Action backToLogin = () => SceneManager.LoadScene("Login");
        if (SceneManager.ActiveScene?.Name == "Game") GameUIManager.Instance.ShowTips(text, backToLogin);
        else PanelEvents.Notice(text, backToLogin);
    }

    /// <summary>
    /// The absence check: once a second it compares the wall clock with its last tick and sends the
    /// player back to log in after a gap of more than 300 whole seconds (the window minimised, or
    /// the clock moved on). It starts with no previous tick, so time spent where no check runs
    /// (the login screen, the result panel) is not absence.
    /// </summary>
    public IEnumerator CheckTime()
    {
        lastTime = DateTime.MinValue;
        var second = new WaitRealSeconds(0f);
        while (true)
        {
            yield return second.Restart(1f);
            var now = Time.Now;
            if (lastTime != DateTime.MinValue && (long)(now - lastTime).TotalSeconds > AbsenceSeconds)
            {
                Log.Info("UserDataManager: away for " + (long)(now - lastTime).TotalSeconds + " s; back to log in");
                SceneManager.LoadScene("Login");
            }
            lastTime = now;
        }
    }
}
