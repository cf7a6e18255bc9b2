/*
 * Checks how the boot screens load, what they show and when they close. The first test runs the
 * loaders on a bare DeviceWorld; the others use a BootWorld, open the loading or splash view and
 * read its named objects. Time passes only through stepped frames, so durations are turned into
 * frame counts with Headless.FrameTime. Texts and records that a view shows on opening are set
 * before it opens.
 */
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;
using PemoClient;

namespace Client.Tests.Boot;

/// <summary>The loading view, the download prompt and the splash sequence, on the headless clock.</summary>
public class BootScreenTests
{
    // Each loader of the boot screens waits for its own requests and takes only those off the
    // finished queue: a request of another caller, finished meanwhile, stays queued for it.
    [Theory]
    [InlineData("init")]
    [InlineData("default")]
    [InlineData("music")]
    [InlineData("splash")]
    public void A_boot_loader_takes_only_its_own_finished_ids(string loader)
    {
        using var w = new Client.Tests.Device.DeviceWorld();
        var runner = new SceneObject("runner").AddComponent<Assets.AssetDriver>();
        AppInterface.StartCoroutine = runner.Run;
        GameConfig.SetClientConfig("InitPlayMusicName", "InitBg");
        AssetManager.Instance.Start();
        InitModule.DestroyInstance();
        SplashModule.DestroyInstance();
        // This request starts before the loader and is never collected by it. Once the loader is
        // done, the queue must give back this id and then 0, which shows that the loader took all
        // of its own ids and no more.
        int other = AssetManager.Instance.LoadAssetAsync("debugconsole.ab", "panel");
        var load = runner.Run(loader switch
        {
            "init" => InitModule.Instance.LoadInitRes(),
            "default" => InitModule.Instance.LoadDefaultRes(),
            "music" => InitModule.Instance.LoadInitMusic(),
            _ => SplashModule.Instance.LoadRes(),
        });
        Assert.True(w.Pump(() => load.IsDone));
        Assert.Equal(other, AssetManager.Instance.GetFinishRequest(out bool ok));
        Assert.True(ok);
        Assert.Equal(0, AssetManager.Instance.GetFinishRequest(out _));
    }

    /// <summary>
    /// The app version splits at 10,000 behind a fixed leading 1, so 10203 gives 1 and 203. The
    /// resource version splits at 1,000,000,000 and 10,000,000: 2147483647, the largest int, gives
    /// 2, 14 and 7483647.
    /// </summary>
    [Theory]
    [InlineData(10203, 1020000005, "AppVersion:1.1.203", "ResVersion:1.2.5")]
    [InlineData(0, 0, "AppVersion:1.0.0", "ResVersion:0.0.0")]
    [InlineData(20001, 2147483647, "AppVersion:1.2.1", "ResVersion:2.14.7483647")]
    public void The_version_labels_read_the_versions_in_parts(int app, int res, string appText, string resText)
    {
        using var b = new BootWorld("{}", ("AppVersion", app.ToString()));
        PemoClient.BootSteps.OpenDatabases();
        UserRecord.Instance.SetInt("ResVersion", res);
        b.OpenLoadingView();
        Assert.Equal(appText, BootWorld.TextOf(BootWorld.View, "app_version_txt"));
        Assert.Equal(resText, BootWorld.TextOf(BootWorld.View, "res_version_txt"));
    }

    [Fact]
    public void The_last_status_text_shows_on_opening_and_hides_the_versions()
    {
        using var b = new BootWorld();
        // Texts set while the view is closed are kept, and the last one wins on opening. A
        // percentage set while closed is dropped, so the bar starts at 0.
        BootWorld.View.SetLoadingText("正在获取服务器信息");
        BootWorld.View.SetLoadingPercent(0.7f); // nothing to set while closed
        BootWorld.View.SetLoadingText("检查资源更新");
        b.OpenLoadingView();
        Assert.Equal("检查资源更新", BootWorld.TextOf(BootWorld.View, "loading_txt"));
        Assert.False(BootWorld.Shown(BootWorld.View, "app_version_txt"));
        Assert.False(BootWorld.Shown(BootWorld.View, "res_version_txt"));
        Assert.Equal(0f, BootWorld.View.GetUIObj("loading_bar").GetComponent<Image>().FillAmount);
        // Every pick of the one tip shows it, each 3 seconds.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(GameConstant.LoadingTipsWords[0], BootWorld.TextOf(BootWorld.View, "tips_txt"));
            // The label is cleared because the same tip comes back each time; without that, a
            // missing refresh would go unnoticed. The extra frame makes up for the cast rounding
            // down.
            BootWorld.View.GetUIObj("tips_txt").Transform.SetText("");
            Headless.Step((int)(3f / Headless.FrameTime) + 1);
        }
        BootWorld.View.CloseView();
        Assert.Null(BootWorld.View.Root);
        Assert.Null(BootWorld.View.GetUIObj("loading_txt"));
    }

    [Fact]
    public void OK_hides_the_prompt_before_its_action_and_showing_it_again_keeps_one_action_a_button()
    {
        using var b = new BootWorld();
        b.OpenLoadingView();
        bool? shownDuringOk = null;
        int oks = 0, cancels = 0;
        // Showing the prompt three times must leave one action on the button, so a single click
        // gives one OK and not three. The action also records whether the prompt was still visible
        // while it ran.
        for (int i = 0; i < 3; i++)
            BootWorld.View.ShowDonwloadTips("下载?", () => { oks++; shownDuringOk = BootWorld.Shown(BootWorld.View, "tips"); }, () => cancels++);
        Assert.True(BootWorld.Shown(BootWorld.View, "tips"));
        Assert.Equal("下载?", BootWorld.TextOf(BootWorld.View, "download_txt"));
        Assert.Equal(150f, BootWorld.View.GetUIObj("ok_btn").Transform.LocalPosition.X);
        BootWorld.Click(BootWorld.View, "ok_btn");
        Assert.Equal((1, 0, false), (oks, cancels, shownDuringOk));
        BootWorld.View.ShowDonwloadTips("下载?", () => oks++, () => cancels++);
        BootWorld.Click(BootWorld.View, "cancel_btn");
        Assert.Equal((1, 1), (oks, cancels));
        Assert.False(BootWorld.Shown(BootWorld.View, "tips"));
    }

    [Fact]
    public void Two_pictures_fade_for_3_01_seconds_each_then_the_view_closes_and_lets_its_layout_go()
    {
        using var b = new BootWorld("{}", ("Splash", "2"));
        var view = SplashModule.Instance.View;
        BootWorld.Change(GameStateID.Splash);
        Assert.True(b.Until(() => view.IsOpen));
        float opened = Time.GameTime;
        // Copied because the list is empty once the view has closed, and the ids are needed at the
        // end to check that their requests were released.
        var requests = SplashModule.Instance.LoadRequests.ToArray();
        Assert.Equal(2, requests.Length);
        Assert.Equal(2, view.TextureCount);
        Headless.Step();
        Assert.IsType<InitialState>(BootWorld.State); // the splash plays over the next states
        var image = view.GetUIObj("img_fg").GetComponent<Image>();
        Assert.Equal(1, view.Root.Owner.GetComponent<Canvas>().SortingOrder);

        // About 1.6 s into a picture lasting 3.01 s it stands at full alpha. Stepping one whole
        // picture length further lands at the same point of the second. Closing is due after 6.02
        // s, with 0.05 s allowed for whole frames.
        Headless.Step((int)(1.6f / Headless.FrameTime)); // held at full
        Assert.Equal(1f, image.Color.A, 3);
        Assert.Equal("splash_1", image.Sprite.Texture.Name);
        Headless.Step((int)(3.01f / Headless.FrameTime)); // the second picture, held
        Assert.Equal("splash_2", image.Sprite.Texture.Name);
        Assert.True(b.Until(() => !view.IsOpen));
        Assert.Equal(2 * SplashView.PictureSeconds, Time.GameTime - opened, 0.05);
        Assert.Empty(SplashModule.Instance.LoadRequests);
        Assert.All(requests, id => Assert.Null(AssetManager.Instance.GetAssetLoadRequest(id)));
    }

    [Fact]
    public void Without_pictures_the_splash_finishes_at_once_and_closes_the_next_frame()
    {
        using var b = new BootWorld("{}", ("Splash", "3"));
        // The packaged pictures are deleted before the splash state starts, so the view opens with
        // nothing to play although the setting asks for a splash.
        foreach (var f in Directory.GetFiles(Path.Combine(b.World.Packaged, "splash"))) File.Delete(f);
        var view = SplashModule.Instance.View;
        BootWorld.Change(GameStateID.Splash);
        Assert.True(b.Until(() => view.IsOpen));
        Assert.True(view.IsFinish());
        Headless.Step();
        Assert.False(view.IsOpen);
    }
}
