using System.Net.NetworkInformation;
using System.Numerics;
using Engine.Core;
using Engine.Devices;
using Engine.Host;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;

namespace Engine.Tests.Host;

/// <summary>A fresh headless world in its own folder, removed afterwards.</summary>
public sealed class HostWorld : IDisposable
{
    public readonly string Folder = Headless.Reset();
    public readonly List<(string Message, LogKind Kind)> Lines = new();

    public HostWorld()
    {
        DesktopActivity.Reset();
        Log.MessageLogged += OnLog;
    }

    /// <summary>
    /// Locked because a message may be logged from another thread.
    /// </summary>
    void OnLog(string m, string s, LogKind k) { lock (Lines) Lines.Add((m, k)); }

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        HostDialog.Close();
        DesktopActivity.Reset();
        // These paths are static, so a test that points them into its folder would otherwise leave
        // them so for the next.
        SystemInfo.MachineIdPath = "/etc/machine-id";
        DesktopActivity.BacklightFolder = "/sys/class/backlight";
        Preferences.Close();
        // A folder that cannot be deleted must not fail a test that has already passed.
        try { Directory.Delete(Folder, true); } catch { }
    }
}

public class HostObjectTests
{
    [Fact]
    public void Only_defined_methods_answer_and_results_convert_like_the_hosts()
    {
        using var w = new HostWorld();
        // The method gives a boxed double; the type asked for in Call decides the conversion, so
        // 1.25 arrives as a float and 1.0 as an int.
        var o = new HostObject("thing").Define("half", a => (object)(Convert.ToDouble(a[0]) / 2));
        Assert.Equal(1.25f, o.Call<float>("half", 2.5));
        Assert.Equal(1, o.Call<int>("half", 2));
        Assert.Equal("no host method: Run", Assert.Throws<HostException>(() => o.Call("Run")).Message);
        Assert.Equal("no host class: nope", Assert.Throws<HostException>(() => HostClasses.Find("nope")).Message);
    }

    [Fact]
    public void Posted_runnables_run_after_the_frame_and_a_failing_one_is_logged()
    {
        using var w = new HostWorld();
        var order = new List<string>();
        var probe = new SceneObject("probe").AddComponent<FrameProbe>();
        probe.OnFrame = () => { order.Add("frame"); HostThread.Post(() => order.Add("posted")); };
        // Queued ahead of the runnable that the frame will post, so finding "posted" in the list
        // also shows that the queue goes on after a failure.
        HostThread.Post(() => throw new InvalidOperationException("boom"));
        Headless.Step();
        Assert.Equal(new[] { "frame", "posted" }, order);
        Assert.Contains(w.Lines, l => l.Kind == LogKind.Exception && l.Message.Contains("boom"));
    }

    public sealed class FrameProbe : Component
    {
        public Action OnFrame;
        protected override void OnUpdate() => OnFrame?.Invoke();
    }
}

public class DesktopActivityTests
{
    /// <summary>
    /// Looks the activity up by class name, as host code is reached, so Install must have run
    /// before.
    /// </summary>
    static HostObject Activity() => HostClasses.Find(DesktopActivity.ClassName).Get<HostObject>("currentActivity");

    [Theory]
    [InlineData("XgPushRegister")]
    [InlineData("XgPushSetTag")]
    [InlineData("openPhoto")]
    [InlineData("openCamera")]
    public void Calls_the_desktop_cannot_serve_fail_as_unsupported(string name)
    {
        using var w = new HostWorld();
        DesktopActivity.Install();
        Assert.Equal("not supported on this platform: " + name, Assert.Throws<HostException>(() => Activity().Call(name, "x")).Message);
    }

    [Theory]
    [InlineData("80", "200", 0.4f)]
    [InlineData("oops", "200", 1f)]
    [InlineData("80", "0", 1f)]
    [InlineData(null, null, 1f)]
    public void Brightness_starts_at_the_machines_backlight_and_the_frame_dims_relative_to_it(string cur, string max, float start)
    {
        using var w = new HostWorld();
        var dev = Path.Combine(w.Folder, "backlight", "panel0");
        Directory.CreateDirectory(dev);
        // The null case leaves the device's folder without files. Text that is no number, or a
        // maximum of 0, must likewise give full brightness rather than an error or a division by
        // zero.
        if (cur != null) { File.WriteAllText(Path.Combine(dev, "brightness"), cur + "\n"); File.WriteAllText(Path.Combine(dev, "max_brightness"), max + "\n"); }
        DesktopActivity.BacklightFolder = Path.Combine(w.Folder, "backlight");
        DesktopActivity.Install();
        Assert.Equal(start, Activity().Call<float>("GetScreenBrightness"), 3);
        // The frame is dimmed relative to the starting level, so it begins at 1 even when the
        // backlight stands at 80 / 200 = 0.4.
        Assert.Equal(1f, DesktopActivity.FrameLevel);

        var window = Activity().Call<HostObject>("getWindow");
        var attrs = window.Call<HostObject>("getAttributes");
        attrs.Set("screenBrightness", start / 2);
        // The changed attributes are handed back to the window, and the brightness is read after
        // that.
        window.Call("setAttributes", attrs);
        Assert.Equal(start / 2, DesktopActivity.Brightness, 3);
        // Half the starting level halves the frame: with a start of 0.4, 0.2 / 0.4 = 0.5.
        Assert.Equal(0.5f, DesktopActivity.FrameLevel, 3);

        DesktopActivity.SetBrightness(0f);
        Assert.Equal(0.15f, DesktopActivity.FrameLevel, 3);    // never quite black
        DesktopActivity.SetBrightness(-1f);                     // the machine's own again
        Assert.Equal(start, DesktopActivity.Brightness, 3);
    }

    [Fact]
    public void Crash_report_information_is_kept_and_each_pair_logged_once()
    {
        using var w = new HostWorld();
        DesktopActivity.Install();
        Activity().Call("SetBuglyAppInfo", "debug", "1.0");
        Activity().Call("SetBuglyAppInfo", "debug", "1.0");
        Activity().Call("SetBuglyAppInfo", "store", "1.1");
        Assert.Equal(("store", "1.1"), DesktopActivity.CrashReportInfo);
        // Three calls carry two different pairs, so the repeat adds no line.
        Assert.Equal(2, w.Lines.Count(l => l.Message.StartsWith("crash report info:")));
    }

    [Fact]
    public void Process_cpu_rate_is_a_share_of_the_machine_that_rises_with_work()
    {
        using var w = new HostWorld();
        int idle = SystemInfo.ProcessCpuRate();
        Assert.InRange(idle, 0, 100);
        // Keeps this thread busy for 1.1 s so that the second reading has work to show.
        var end = DateTime.UtcNow.AddMilliseconds(1100);
        double x = 0;
        while (DateTime.UtcNow < end) x += Math.Sqrt(x + 1);
        Assert.InRange(SystemInfo.ProcessCpuRate(), 1, 100);
        // Using x keeps the loop from being dropped as having no effect.
        Assert.True(x > 0);
    }
}

public class QuitAlertTests
{
    static void Click(Rect r)
    {
        // The dialog's rectangles count y from the top and the pointer from the bottom, hence the
        // flip. Press and release each get a frame of their own.
        var p = new Vector2(r.Center.X, Screen.Height - r.Center.Y);
        Headless.Input.MousePosition = p;
        Headless.Input.MouseHeld = true; Headless.Step();
        Headless.Input.MouseHeld = false; Headless.Step();
    }

    [Fact]
    public void The_alert_takes_the_pointer_from_the_game_and_its_confirm_button_quits()
    {
        using var w = new HostWorld();
        DesktopActivity.QuitAlertTexts = new[] { "提示", "是否退出游戏？", "确定", "取消" };
        DesktopActivity.Install();
        Headless.Input.MouseHeld = true;            // a stroke in progress when the alert opens
        Headless.Step();
        HostClasses.Find(DesktopActivity.ClassName).Get<HostObject>("currentActivity").Call("ShowQuitAlert");
        Headless.Step();
        Assert.False(Input.GetMouseButton(0));      // the game sees the pointer released
        // Letting go of the stroke that began before the alert must not answer it, so the dialog
        // is still open.
        Headless.Input.MouseHeld = false; Headless.Step();
        Assert.True(HostDialog.IsOpen);

        Overlay.Render();
        var texts = Overlay.Items.Select(i => i.Text).Where(t => t.Length > 0).ToList();
        // The cancel button is drawn before the confirm button, although QuitAlertTexts lists
        // confirm first.
        Assert.Equal(new[] { "提示", "是否退出游戏？", "取消", "确定" }, texts);

        // The confirm rectangle is kept for the second alert, which is expected to be laid out in
        // the same place.
        HostDialog.Layout(out _, out _, out _, out var ok, out var cancel);
        Click(cancel);
        Assert.False(HostDialog.IsOpen);
        Assert.False(Application.QuitRequested);

        DesktopActivity.ShowQuitAlert();
        Headless.Step();
        // A press and its release within one frame answer too.
        Headless.Input.Click(new Vector2(ok.Center.X, Screen.Height - ok.Center.Y));
        Headless.Step();
        Assert.False(HostDialog.IsOpen);
        Assert.True(Application.QuitRequested);
    }

    [Theory]
    [InlineData(Key.Escape, false)]
    [InlineData(Key.Enter, true)]
    public void Keys_answer_the_alert_only_when_pressed_after_it_opened(Key key, bool quits)
    {
        using var w = new HostWorld();
        Headless.Input.Keys.Add(key);
        Headless.Step();
        DesktopActivity.ShowQuitAlert();
        Headless.Step(3);                            // held since before: no answer
        Assert.True(HostDialog.IsOpen);
        Assert.False(Input.GetKey(key));             // nor does the game see it
        // Only a release followed by a new press counts as an answer, so each gets its own frame.
        Headless.Input.Keys.Clear(); Headless.Step();
        Headless.Input.Keys.Add(key); Headless.Step();
        Assert.False(HostDialog.IsOpen);
        Assert.Equal(quits, Application.QuitRequested);
    }
}

public class SystemInfoTests
{
    [Fact]
    public void Device_identifier_is_a_keyed_digest_of_the_machine_id_the_same_over_two_runs()
    {
        using var w = new HostWorld();
        var id = Path.Combine(w.Folder, "machine-id");
        File.WriteAllText(id, "0123456789abcdef0123456789abcdef\n");
        SystemInfo.MachineIdPath = id;
        // The identifier is remembered after the first read; World.Reset forgets it, so the next
        // read has to work it out from the file again.
        var first = SystemInfo.DeviceUniqueIdentifier;
        World.Reset();                               // a second run forgets what it computed
        Assert.Equal(first, SystemInfo.DeviceUniqueIdentifier);
        Assert.Matches("^[0-9a-f]{32}$", first);
        // The result must not show the raw machine id, not even half of it.
        Assert.DoesNotContain("0123456789abcdef", first);
        File.WriteAllText(id, "fedcba9876543210fedcba9876543210\n");
        World.Reset();
        Assert.NotEqual(first, SystemInfo.DeviceUniqueIdentifier);
    }

    [Fact]
    public void Without_a_machine_id_a_random_identifier_is_made_once_and_kept()
    {
        using var w = new HostWorld();
        SystemInfo.MachineIdPath = Path.Combine(w.Folder, "missing");
        var first = SystemInfo.DeviceUniqueIdentifier;
        World.Reset();
        Assert.Equal(first, SystemInfo.DeviceUniqueIdentifier);
        // The random identifier survives the reset because it is stored in the preferences under
        // this key.
        Assert.Equal(first, Preferences.GetString(SystemInfo.DeviceIdKey));
    }

    [Theory]
    [InlineData(NetworkInterfaceType.Loopback, OperationalStatus.Up, NetworkReachability.NotReachable)]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Down, NetworkReachability.NotReachable)]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Up, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkInterfaceType.Wireless80211, OperationalStatus.Up, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkInterfaceType.Ppp, OperationalStatus.Up, NetworkReachability.NotReachable)]
    public void Local_area_reachability_needs_an_operational_ethernet_or_wireless_interface(NetworkInterfaceType type, OperationalStatus status, NetworkReachability want)
    {
        // A working loopback is in the list in each case, so it alone must not count as a network.
        var list = new[] { new NetworkInterfaceInfo(NetworkInterfaceType.Loopback, OperationalStatus.Up), new NetworkInterfaceInfo(type, status) };
        Assert.Equal(want, SystemInfo.ReachabilityOf(list));
    }
}
