/*
 * Runs the asset manager through whole request lifetimes on a fresh AssetWorld, whose bundles are
 * built by the real bundle tool. A test asks for assets and gets an id at once, steps frames with
 * Settle until the task count is back at zero, then reads results by polling the finished queue or
 * by asking the typed getters for a bundle and asset name. Releasing ids with UnLoad drives the
 * other half: reference counts fall and an unload task closes the bundle on a later frame. The
 * manager is a shared singleton, so each world has to be disposed before the next one starts.
 */
using System.IO.Compression;
using PemoClient;

namespace Client.Tests.Assets;

public class AssetManagerTests
{
    /// <summary>
    /// Gives one bundle with a text asset p, read from a file, and a texture panel, drawn from the
    /// 16 by 16 recipe. The caller owns the world and must dispose it, since that removes the
    /// folder and unbinds the routine runner.
    /// </summary>
    static AssetWorld MainBundle() => new AssetWorld()
        .Bundle("ui/main.ab", null,
            ("p", "text", "p.txt", "hello"),
            ("panel", "texture", null, AssetWorld.Panel))
        .Build();

    [Fact]
    public void Request_ids_count_from_one_and_are_never_reused()
    {
        // Asking for p twice gives two ids, not one shared id, because each caller has to release
        // its own.
        using var w = MainBundle();
        Assert.Equal(new[] { 1, 2, 3 }, new[] { w.Manager.LoadAssetAsync("ui/main.ab", "p"), w.Manager.LoadAssetAsync("ui/main.ab", "p"), w.Manager.LoadAssetAsync("ui/main.ab", "panel") });
        Assert.True(w.Settle());
        foreach (var id in new[] { 1, 2, 3 }) w.Manager.UnLoad(id);
        // Ids 1 to 3 are released by now, yet the counter goes on to 4, so an id kept too long
        // can't come to mean another caller's request.
        Assert.Equal(4, w.Manager.LoadAssetAsync("ui/main.ab", "p"));
        // An empty bundle name makes no request and queues nothing.
        int tasks = w.Manager.GetTaskNum();
        Assert.Equal(0, w.Manager.LoadAssetAsync("", "p"));
        Assert.Equal(tasks, w.Manager.GetTaskNum());
        Assert.True(w.Logged("bundleName:"));
    }

    [Theory]
    [InlineData("ui/main.ab", "p", true, true)]
    [InlineData("UI/Main.ab", "p", true, true)]      // names are case-blind
    [InlineData("ui/main.ab", "nope", true, false)]  // a missing asset succeeds with no object
    [InlineData("nothere.ab", "p", false, false)]    // a missing bundle file fails
    public void Load_outcomes(string bundle, string asset, bool success, bool hasObject)
    {
        using var w = MainBundle();
        // Success tells whether the bundle opened, not whether the asset was found, which is why
        // the two expected values differ for "nope". Callers must therefore test the object for
        // null even after a successful finish.
        int id = w.Manager.LoadAssetAsync(bundle, asset);
        Assert.True(w.Settle());
        Assert.Equal(new[] { (id, success) }, w.Drain());
        Assert.Equal(hasObject, w.Manager.GetTextAsset(bundle, asset) != null);
        if (hasObject) Assert.Equal("hello", w.Manager.GetTextAsset(bundle, asset).Text);
        // Typed getters of another type give none.
        Assert.Null(w.Manager.GetTexture2D(bundle, asset));
    }

    /// <summary>
    /// The three manifest cases share one reason but fail at different steps: an archive with no
    /// manifest.json, a manifest that parses but holds just an assets list, and one that doesn't
    /// parse.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "not a zip", new byte[] { 1, 2, 3, 4, 5 } },
        { "bad manifest", ZipOf(("other.txt", "x")) },
        { "bad manifest", ZipOf(("manifest.json", "{\"assets\":[]}")) },
        { "bad manifest", ZipOf(("manifest.json", "not json")) },
    };

    /// <summary>
    /// Packs the given texts into an in-memory zip, so that a bundle can be a valid archive with
    /// wrong contents.
    /// </summary>
    static byte[] ZipOf(params (string name, string text)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // the bytes are taken. The last argument keeps the memory stream open past that point.
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (name, text) in entries)
            {
                // An archive in create mode allows one open entry at a time, so each entry's
                // stream is closed before the next is created.
                using var s = z.CreateEntry(name).Open();
                s.Write(System.Text.Encoding.UTF8.GetBytes(text));
            }
        return ms.ToArray();
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_bundle_fails_its_requests_and_is_logged_once_with_path_and_reason(string reason, byte[] content)
    {
        using var w = MainBundle();
        // The bytes go straight into the android folder after the build, because the bundle tool
        // would not produce such a file.
        var path = Path.Combine(w.Packaged, "android", "broken.ab");
        File.WriteAllBytes(path, content);
        int a = w.Manager.LoadAssetAsync("broken.ab", "x");
        int b = w.Manager.LoadAssetAsync("broken.ab", "y");
        Assert.True(w.Settle());
        Assert.Equal(new[] { (a, false), (b, false) }, w.Drain());
        // Two requests wait on the one broken bundle. Both ids finish as failed, but the reason is
        // logged for the bundle and not again for the second request.
        var lines = w.Logs.Where(l => l.message.Contains("broken.ab") && l.message.Contains("cannot be read")).ToList();
        Assert.Single(lines);
        Assert.Contains(reason, lines[0].message);
        // Slashes are made alike on both sides, since the logged path may mix separators where the
        // platform uses backslashes.
        Assert.Contains(path.Replace('\\', '/'), lines[0].message.Replace('\\', '/'));
    }

    /// <summary>
    /// Covers a release at three moments: while the request runs, after it finished but before it
    /// was polled, and for an id that was never given out.
    /// </summary>
    [Fact]
    public void Finished_queue_skips_released_ids_and_a_running_release_never_reaches_it()
    {
        using var w = MainBundle();
        int a = w.Manager.LoadAssetAsync("ui/main.ab", "p");
        int b = w.Manager.LoadAssetAsync("ui/main.ab", "panel");
        int c = w.Manager.LoadAssetAsync("ui/main.ab", "p");
        w.Manager.UnLoad(b); // still running: freed when it finishes
        Assert.True(w.Settle());
        w.Manager.UnLoad(a); // finished, not yet polled
        // Requests a and c name the same asset, yet releasing a takes just its own entry off the
        // queue. c is still reported.
        Assert.Equal(new[] { (c, true) }, w.Drain());
        Assert.Null(w.Manager.GetAssetLoadRequest(b));
        w.Manager.UnLoad(12345); // never issued: nothing happens
    }

    [Fact]
    public void Taking_one_id_leaves_the_other_callers_ids_queued()
    {
        using var w = MainBundle();
        int mine = w.Manager.LoadAssetAsync("ui/main.ab", "p");
        int theirs = w.Manager.LoadAssetAsync("ui/main.ab", "panel");
        // No frame has been stepped since the request, so taking the id fails and must leave it
        // able to finish later.
        Assert.False(w.Manager.TakeFinishRequest(mine, out _)); // not finished yet
        Assert.True(w.Settle());
        Assert.True(w.Manager.TakeFinishRequest(mine, out bool ok));
        Assert.True(ok);
        // Taking by id removed mine from the shared queue, so the general poll now yields theirs
        // alone. This lets several callers wait without swallowing each other's results.
        Assert.Equal(new[] { (theirs, true) }, w.Drain());
    }

    [Fact]
    public void Bundle_stays_open_while_requested_and_a_request_before_the_unload_keeps_it()
    {
        using var w = MainBundle();
        int a = w.Manager.LoadAssetAsync("ui/main.ab", "p");
        int b = w.Manager.LoadAssetAsync("ui/main.ab", "panel");
        Assert.True(w.Settle());
        // The info is fetched while the bundle is open and kept, so its state can still be read
        // after the bundle closes.
        var info = w.Manager.GetBundleInfo("ui/main.ab");
        var texture = w.Manager.GetTexture2D("ui/main.ab", "panel");
        Assert.NotNull(texture);
        w.Manager.UnLoad(a);
        // b still holds the bundle, so dropping a queues no unload task.
        Assert.Equal(0, w.Manager.GetTaskNum());
        Assert.True(info.IsLoaded);
        w.Manager.UnLoad(b);
        Assert.Equal(1, w.Manager.GetTaskNum()); // the unload task is queued
        // No frame runs between the last release and this request, so the unload task is still
        // waiting. When it runs, the bundle is wanted again and has to stay open.
        int c = w.Manager.LoadAssetAsync("ui/main.ab", "p");
        Assert.True(w.Settle());
        Assert.True(info.IsLoaded);
        // The same texture object shows that the bundle was never closed and read again in
        // between.
        Assert.Same(texture, w.Manager.GetTexture2D("ui/main.ab", "panel"));
        w.Manager.UnLoad(c);
        Assert.True(w.Settle());
        Assert.Equal(AssetState.Unload, info.State);
        Assert.Null(w.Manager.GetTexture2D("ui/main.ab", "panel"));
        Assert.Equal(0, w.Manager.GetBundleNum());
    }

    [Fact]
    public void A_shared_dependency_stays_open_until_both_dependants_dropped()
    {
        using var w = new AssetWorld()
            .Bundle("common.ab", null, ("panel", "texture", null, AssetWorld.Panel))
            .Bundle("a.ab", new[] { "common.ab" }, ("m", "material", "m.json", "{\"shader\":\"Unlit/Transparent\",\"mainTexture\":\"common.ab:panel\"}"))
            .Bundle("b.ab", new[] { "common.ab" }, ("t", "text", "t.txt", "b"))
            .Build();
        // The manager is told of the dependencies here, besides their being named in the bundle
        // sources. That is what ties the lifetime of common.ab to a.ab and b.ab.
        w.Manager.AddDependency("a.ab", new List<string> { "common.ab" });
        w.Manager.AddDependency("b.ab", new List<string> { "common.ab" });
        int a = w.Manager.LoadAssetAsync("a.ab", "m");
        int b = w.Manager.LoadAssetAsync("b.ab", "t");
        Assert.True(w.Settle());
        var common = w.Manager.GetBundleInfo("common.ab");
        Assert.True(common.IsLoaded);
        // The material found its texture in the open dependency.
        Assert.NotNull(w.Manager.GetMaterial("a.ab", "m")?.MainTexture);
        w.Manager.UnLoad(a);
        Assert.True(w.Settle());
        // common.ab had two holders. Closing a.ab drops one and b.ab keeps the other, so the
        // texture's bundle must not close yet.
        Assert.True(common.IsLoaded);
        Assert.False(w.Manager.GetBundleInfo("a.ab").IsLoaded);
        w.Manager.UnLoad(b);
        Assert.True(w.Settle());
        Assert.False(common.IsLoaded);
    }

    [Fact]
    public void Sprites_come_through_the_atlas_description_once_it_is_loaded_and_again_after_a_reload()
    {
        // The sprite star is the 8 by 8 corner of a 16 by 16 sheet, and sheet_alpha is listed as a
        // second texture. The width of 8 checked below therefore comes from the rect, not from the
        // texture.
        const string atlas = "{\"textures\":[\"sheet\",\"sheet_alpha\"],\"sprites\":[{\"name\":\"star\",\"texture\":\"sheet\",\"rect\":[0,0,8,8]}]}";
        using var w = new AssetWorld()
            .Bundle("ui/icons.ab", null,
                ("sheet", "texture", null, AssetWorld.Panel),
                ("sheet_alpha", "texture", null, AssetWorld.Panel),
                ("ui_atlas_desc", "atlas", "atlas.json", atlas))
            .Build();
        int tex = w.Manager.LoadAssetAsync("ui/icons.ab", "sheet");
        Assert.True(w.Settle());
        // The bundle is open and the sheet is loaded, but a sprite name means nothing until the
        // description has mapped it to a texture and a rect.
        Assert.Null(w.Manager.GetSprite("ui/icons.ab", "star")); // no description yet
        int desc = w.Manager.LoadAssetAsync("ui/icons.ab", "ui_atlas_desc");
        Assert.True(w.Settle());
        var star = w.Manager.GetSprite("ui/icons.ab", "star");
        Assert.Equal(8, star?.Rect.Width);
        // No request names sheet_alpha. It is reached through the name of its colour texture.
        Assert.NotNull(w.Manager.GetAlphaTexture("ui/icons.ab", "sheet"));
        Assert.Null(w.Manager.GetSprite("ui/icons.ab", "moon"));
        w.Manager.UnLoad(tex); w.Manager.UnLoad(desc);
        Assert.True(w.Settle());
        // Releasing both ids closes the bundle, and the sprite lookup must go with it, or it would
        // hand out sprites of a closed bundle.
        Assert.Null(w.Manager.GetSprite("ui/icons.ab", "star"));
        // Just the description is asked for this time, not the sheet, and star resolves again.
        w.Manager.LoadAssetAsync("ui/icons.ab", "ui_atlas_desc");
        Assert.True(w.Settle());
        Assert.NotNull(w.Manager.GetSprite("ui/icons.ab", "star"));
    }

    /// <summary>
    /// The extension is dropped and the asset name is added as the last part. For iOS the first
    /// folder gets "_ios", so ui/main.ab with p becomes ui_ios/main/p.
    /// </summary>
    [Theory]
    [InlineData("ui/main.ab", "p", false, "ui/main/p")]
    [InlineData("ui/main.ab", "p", true, "ui_ios/main/p")]
    [InlineData("layout/hud.ab", "p", true, "layout_ios/hud/p")]
    [InlineData("layout/hud.ab", "p", false, "layout/hud/p")]
    [InlineData("plain", "p", false, "plain/p")]  // no extension: the name, "/" and the asset
    public void Resource_mode_paths(string bundle, string asset, bool ios, string expected)
        => Assert.Equal(expected, AssetBundleInfo.ResourcePath(bundle, asset, ios));

    [Fact]
    public void Resource_mode_reads_the_loose_layout_and_opens_no_bundle()
    {
        using var w = new AssetWorld("{\"ResRawMode\":true}")
            .Bundle("ui/main.ab", null, ("p", "text", "p.txt", "loose"), ("panel", "texture", null, AssetWorld.Panel))
            .Build();
        File.Delete(Path.Combine(w.Packaged, "android", "ui", "main.ab")); // only the loose files remain
        // Requests keep the bundle and asset names they'd have in bundle mode. The manager turns
        // them into loose paths such as ui/main/p itself.
        int a = w.Manager.LoadAssetAsync("ui/main.ab", "p");
        int b = w.Manager.LoadAssetAsync("ui/main.ab", "panel");
        Assert.True(w.Settle());
        Assert.Equal(new[] { (a, true), (b, true) }, w.Drain().OrderBy(r => r.id)); // decoded in the background: either may end first
        Assert.Equal("loose", w.Manager.GetTextAsset("ui/main.ab", "p").Text);
        Assert.Equal(16, w.Manager.GetTexture2D("ui/main.ab", "panel").Width);
        Assert.Null(w.Manager.GetBundleInfo("ui/main.ab").Bundle);
    }

    [Fact]
    public void File_requests_share_one_read_until_both_are_released()
    {
        using var w = MainBundle();
        // Text outside ASCII shows that the file is decoded as UTF-8 and not byte by byte.
        File.WriteAllText(Path.Combine(w.Packaged, "note.txt"), "你好");
        int a = w.Manager.LoadStreamingAssetAsync("note.txt");
        int b = w.Manager.LoadStreamingAssetAsync("note.txt");
        Assert.NotEqual(a, b);
        var finished = new List<(int, bool)>();
        // Polling removes an entry and the two ids may finish in different frames, so results are
        // gathered across calls until both are in. File requests have their own queue, apart from
        // that of the asset requests.
        Assert.True(w.Until(() =>
        {
            int id;
            while ((id = w.Manager.GetFinishStreamingRequest(out bool ok)) != 0) finished.Add((id, ok));
            return finished.Count == 2;
        }));
        Assert.Equal(new[] { (a, true), (b, true) }, finished);
        Assert.Equal("你好", w.Manager.GetText_StreamingAsset("note.txt"));
        w.Manager.UnloadStreamingAsset(a);
        // a is released but b still holds the shared read, so the content has to stay.
        Assert.Equal("你好", w.Manager.GetText_StreamingAsset("note.txt"));
        w.Manager.UnloadStreamingAsset(b);
        Assert.Null(w.Manager.GetText_StreamingAsset("note.txt"));
        w.Manager.UnloadStreamingAsset(b); // already released: nothing happens
    }

    [Fact]
    public void A_missing_packaged_file_finishes_as_failed_with_no_content()
    {
        using var w = MainBundle();
        int id = w.Manager.LoadStreamingAssetAsync("absent.png");
        int got = 0; bool success = true;
        // The poll takes the entry off the queue, so its id and success flag are captured inside
        // the condition. Asking again afterwards would find nothing.
        Assert.True(w.Until(() => (got = w.Manager.GetFinishStreamingRequest(out success)) != 0));
        Assert.Equal(id, got);
        Assert.False(success);
        Assert.Null(w.Manager.GetTexture2D_StreamingAsset("absent.png"));
        Assert.Null(w.Manager.GetText_StreamingAsset("absent.png"));
    }

    [Fact]
    public void Forgetting_an_asset_keeps_the_references_and_a_release_of_unused_assets_runs_as_a_task()
    {
        using var w = MainBundle();
        int id = w.Manager.LoadAssetAsync("ui/main.ab", "p");
        Assert.True(w.Settle());
        w.Manager.DelAssetRef("ui/main.ab", "p");
        Assert.Null(w.Manager.GetTextAsset("ui/main.ab", "p"));
        // Forgetting the asset drops the object but not the request's hold on the bundle, so the
        // id must still be released before the bundle can close.
        Assert.Equal(1, w.Manager.GetBundleInfo("ui/main.ab").RefCount);
        w.Manager.UnLoadUnuseAsset();
        // The call just queues the work. Nothing is released until a frame is stepped.
        Assert.Equal(1, w.Manager.GetTaskNum());
        Assert.True(w.Settle());
        w.Manager.UnLoad(id);
        Assert.True(w.Settle());
        Assert.False(w.Manager.GetBundleInfo("ui/main.ab").IsLoaded);
    }
}
