/*
 * Exercises the static device helpers and the SDK event queue inside a DeviceWorld, a disposable
 * test world that supplies temporary folders, a config text and the list of logged errors. The
 * first class calls the tools directly and checks return values, files on disk and what reached
 * the desktop host. The second drives a singleton, so it destroys the instance at both ends of its
 * test. Work that is deferred, such as a brightness change or a queued event, becomes visible only
 * after Headless.Step has run a frame.
 */
using Engine.Core;
using Engine.Host;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Device;

public class DeviceToolsTests
{
    /// <summary>
    /// A negative int is sign-extended to 64 bits before it is read as unsigned: -1 becomes 2^64 -
    /// 1, and int.MinValue becomes 2^64 - 2^31.
    /// </summary>
    [Theory]
    [InlineData(5, "5")]
    [InlineData(0, "0")]
    [InlineData(-1, "18446744073709551615")]
    [InlineData(int.MinValue, "18446744071562067968")]
    public void ToU64String_widens_with_the_sign(int value, string text) => Assert.Equal(text, GameTool.ToU64String(value));

    [Fact]
    public void Conversions_files_and_ciphers()
    {
        using var w = new DeviceWorld();
        // The division has to be unsigned: 2^64 leaves 4 when divided by 6, so 2^64 - 1 leaves 3.
        // Read as a signed value the same bits would be -1.
        Assert.Equal(3UL, GameTool.GetRemainder(18446744073709551615UL, 6));
        Assert.Throws<DivideByZeroException>(() => GameTool.GetRemainder(1, 0));

        var dir = Path.Combine(Application.PersistentDataPath, "made");
        // The result tells whether the folder was already there, not whether the call succeeded:
        // the creating call gives false, the second one true.
        Assert.False(GameTool.CreateDirectory(dir));
        Assert.True(Directory.Exists(dir));
        Assert.True(GameTool.CreateDirectory(dir));

        var file = Path.Combine(dir, "a.png");
        // These four bytes are no real picture; they are stored as given, whatever the extension,
        // and so come back as the same Base64.
        Assert.True(GameTool.WriteImage(file, new byte[] { 1, 2, 3, 250 }));
        Assert.Equal("AQID+g==", GameTool.ReadImageToBase64(file));

        var data = new byte[] { 9, 8, 7 };
        // Both ciphers change the array in place, which is why the same variable is compared after
        // the round trip.
        GameTool.EncryptData(data, 3, GameTool.GetDecryptKey());
        GameTool.DecryptData(data, 3, 1234);
        Assert.Equal(new byte[] { 9, 8, 7 }, data);
        Assert.Equal(GameTool.mScriptEncryteSeed, GameTool.GetDecryptKey());
    }

    // The clock's instant (UTC) | the stamp: whole seconds since 1970, a half second rounding up.
    [Theory]
    [InlineData("2026-06-01T12:00:00.600Z", 1780315201)]
    [InlineData("2028-02-29T23:59:59.400Z", 1835481599)]
    [InlineData("2031-03-10T10:00:00.500Z", 1930903201)]
    public void Time_stamp_follows_the_clock_in_whole_seconds(string instant, int stamp)
    {
        using var w = new DeviceWorld();
        // Without AdjustToUniversal, Parse would turn the Z instant into local time and tie the
        // case to the machine's time zone.
        Time.Clock = new FixedClock(DateTime.Parse(instant, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal));
        // The .500 case separates rounding up from rounding to even: 1930903200.5 must give
        // 1930903201, where rounding to even would stay at 1930903200.
        Assert.Equal(stamp, GameTool.GetTimeStamp());
    }

    [Fact]
    public void Address_lookup_gives_the_loopback_addresses_and_a_bad_name_fails_to_the_caller()
    {
        GameTool.GetIpAddress("localhost", out var v4, out var v6);
        Assert.Equal("127.0.0.1", v4);
        // A machine without IPv6 for localhost yields an empty string, so both results are
        // accepted.
        Assert.True(v6 == "" || v6 == "::1");
        // The .invalid top-level domain is reserved and does not resolve, so the lookup fails
        // without depending on a real host name.
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => GameTool.GetIpAddress("no-such-host.invalid", out _, out _));
    }

    [Fact]
    public void Activity_calls_by_name_reach_only_the_hosts_methods()
    {
        using var w = new DeviceWorld();
        DesktopActivity.Install();
        // An unknown method name does not throw: the caller gets the default of the return type,
        // and the name is logged as an error.
        Assert.Equal(0f, GameTool.CallAndroidFunc<float>("DeleteAllFiles", null));
        Assert.Contains("no host method: DeleteAllFiles", w.Errors);

        GameTool.OpenPhoto("me.png");
        // The call reaches the host with its argument and is recorded there, even though the
        // desktop then reports it as unsupported.
        Assert.True(w.Has("openPhoto:me.png"));
        Assert.Contains("not supported on this platform: openPhoto", w.Errors);
        GameTool.XgPushSetTag("vip");
        Assert.Contains("not supported on this platform: XgPushSetTag", w.Errors);
        Assert.InRange(GameTool.GetProcessCpuRate(), 0, 100);
        // The two calls sample the load at different moments, so the tolerance covers the whole
        // range from 0 to 100.
        Assert.Equal((float)GameTool.GetProcessCpuRate(), ParticleTestTool.GetProcessCpuRate(), 100f);

        // The quit alert passes its failures on: with no host class registered under the setting's name it throws.
        GameConfig.SetClientConfig("AndroidPlayerClass", "Missing.Player");
        Assert.Throws<HostException>(GameTool.ShowQuitAlert);
        // With the same class missing, reading the brightness does not throw as the alert does; it
        // falls back to 0.
        Assert.Equal(0f, GameTool.GetScreenBrightValue());
    }

    [Fact]
    public void Brightness_is_set_on_the_hosts_thread_after_the_frame()
    {
        using var w = new DeviceWorld();
        DesktopActivity.Install();
        float before = GameTool.GetScreenBrightValue();
        GameTool.SetScreenBrightValue(0.25f);
        // Setting only queues the change for the host's thread, so a read in the same frame still
        // gives the old value.
        Assert.Equal(before, GameTool.GetScreenBrightValue());
        Headless.Step();
        Assert.Equal(0.25f, GameTool.GetScreenBrightValue());
        DesktopActivity.SetBrightness(-1);
    }

    [Fact]
    public void Screenshots_are_written_under_screen_shots_as_png_or_jpeg()
    {
        using var w = new DeviceWorld();
        var rt = new RenderTexture(8, 4, "shot");
        // 8 by 4 pixels with four bytes each (red, green, blue, alpha) make 128 bytes.
        var pic = new byte[8 * 4 * 4];
        for (int i = 0; i < pic.Length; i += 4) { pic[i] = 200; pic[i + 1] = 40; pic[i + 2] = 10; pic[i + 3] = 255; }
        pic[0] = 0; pic[1] = 255; pic[2] = 0;      // top-left pixel green
        rt.Write(pic);
        var folder = Path.Combine(Application.PersistentDataPath, "screen_shots");

        // An empty name or a missing texture is turned down before the folder is created. These
        // checks must precede the first successful write, which creates it.
        Assert.Equal("", GameTool.EncodeRenderTextureToPNGInPersistentDataPath(rt, ""));
        Assert.Equal("", GameTool.EncodeRenderTextureToPNGInPersistentDataPath(null, "a.png"));
        Assert.False(Directory.Exists(folder));
        // A name that climbs out of the folder gives an empty path, and nothing is written one
        // level up.
        Assert.Equal("", GameTool.EncodeRenderTextureToPNGInPersistentDataPath(rt, "../escape.png"));
        Assert.False(File.Exists(Path.Combine(Application.PersistentDataPath, "escape.png")));

        var png = GameTool.EncodeRenderTextureToPNGInPersistentDataPath(rt, "a.png");
        Assert.Equal(Path.Combine(folder, "a.png"), png);
        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(png));
        // The texture's alpha is dropped: the file holds three components a pixel.
        Assert.Equal((8, 4, StbImageSharp.ColorComponents.RedGreenBlue), (img.Width, img.Height, img.SourceComp));
        // The first six bytes are the two leftmost pixels of the top row, so this catches a
        // vertical flip as well as a swap of colour channels.
        Assert.Equal(new byte[] { 0, 255, 0, 200, 40, 10 }, img.Data[..6]);

        var jpg = GameTool.EncodeRenderTextureToJPGInPersistentDataPath(rt, "a.jpg", 90);
        var bytes = File.ReadAllBytes(jpg);
        // JPEG is lossy, so only its start marker is compared, not the pixels.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, bytes[..2]);
        Assert.Null(RenderTexture.Active);            // the active render texture is given back
    }

    [Fact]
    public void Effect_folders_are_listed_with_this_platforms_separators()
    {
        using var w = new DeviceWorld();
        // Effects sit two levels down, as group/effect. The atlas and mesh groups are there to be
        // left out of the list.
        foreach (var d in new[] { "fire/burst", "fire/glow", "atlas/x", "mesh/y", "water/drop" })
            Directory.CreateDirectory(Path.Combine(w.Packaged, "_Resources", "effect", d));
        File.WriteAllBytes(Path.Combine(w.Packaged, "_Resources", "effect", "fire", "burst", "a.bin"), new byte[300]);
        File.WriteAllBytes(Path.Combine(w.Packaged, "_Resources", "effect", "water", "b.bin"), new byte[20]);

        ParticleTestTool.CreateEffInfoList();
        var root = w.Packaged.Replace('\\', '/');
        var want = new[] { "fire/burst", "fire/glow", "water/drop" }.Select(e => root + "/_Resources/effect/" + e).ToArray();
        Assert.Equal(want, ParticleTestTool.effPathArr);
        Assert.Equal(want, File.ReadAllLines(Path.Combine(w.Packaged, "StreamingAssets", "effInfoList.txt")));
        // The size is summed through all subfolders: 300 bytes under fire/burst plus 20 directly
        // in water. A folder that does not exist counts as 0.
        Assert.Equal(320, ParticleTestTool.GetDirectoryLength(Path.Combine(w.Packaged, "_Resources")));
        Assert.Equal(0, ParticleTestTool.GetDirectoryLength(Path.Combine(w.Packaged, "none")));

        ParticleTestTool.WriteFile("name\tsize");
        // Despite its extension the file is plain text, written exactly as passed in.
        Assert.Equal("name\tsize", File.ReadAllText(Path.Combine(w.Packaged, "effInfoList.xls")));
        ParticleTestTool.DelFile();
        Assert.False(File.Exists(Path.Combine(w.Packaged, "effInfoList.xls")));
        Assert.Equal(0, ParticleTestTool.GetDrawCalls() + ParticleTestTool.GetBatches() + ParticleTestTool.GetAssetSize("x"));
    }
}

public class SdkQueueTests
{
    /// <summary>
    /// Calls the helper's Update once a frame from the scene; until this component is added,
    /// nothing drains the queue.
    /// </summary>
    sealed class PlayingLoop : Component
    {
        protected override void OnUpdate() => SdkHelper.Instance.Update();
    }

    [Fact]
    public void Queued_events_leave_one_a_frame_and_an_immediate_one_skips_the_queue()
    {
        using var w = new DeviceWorld("{\"ChannelID\":\"1001\",\"mSdkTag\":\"tagA\"}");
        SdkHelper.DestroyInstance();
        var sdk = SdkHelper.Instance;
        sdk.OnSdkEvent("InitSuccess", new Dictionary<string, string> { ["appid"] = "abc" });
        // Keys and values of any type are turned into strings: 1 becomes "1", 2.5 becomes "2.5"
        // and true becomes "True".
        sdk.PushSDKEvent("Pay", new Dictionary<object, object> { [1] = 2.5, ["ok"] = true });
        sdk.OnSdkEvent("Logout", null);
        Assert.Equal(new Dictionary<string, string> { ["1"] = "2.5", ["ok"] = "True" }, sdk.Pending[1].param);

        sdk.OnImmediatelySdkEvent("Now", null);
        // Still three: the immediate event neither joins the queue nor pushes a waiting one out.
        Assert.Equal(3, sdk.Pending.Length);
        new SceneObject("playing").AddComponent<PlayingLoop>();
        var left = new List<string>();
        for (int i = 0; i < 4; i++) { Headless.Step(); left.Add(string.Join(",", sdk.Pending.Select(e => e.ev))); }
        // InitSuccess leaves in the first frame, then Pay, then Logout; the fourth frame finds the
        // queue empty and changes nothing.
        Assert.Equal(new[] { "Pay,Logout", "Logout", "", "" }, left);

        // The channel is unknown until Start has read the config text given to the world; a later
        // SetChannelID replaces that value.
        Assert.Null(sdk.GetChannelID());
        sdk.Start();
        Assert.Equal(("tagA", "1001"), (sdk.GetSDKTag(), sdk.GetChannelID()));
        sdk.SetChannelID("7");
        Assert.Equal("7", sdk.GetChannelID());
        SdkHelper.DestroyInstance();
    }
}
