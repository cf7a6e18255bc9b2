/*
 * Builds small zip bundles in a temporary folder and checks how the engine opens, decodes and
 * unloads them. Bundle writes a manifest and its files into an archive, and UiBundle uses it to
 * make a bundle with a texture, a template and a text that several tests share. Most tests open
 * such a file and load assets by the names in its manifest; the last reads the same kind of
 * manifest from a plain folder. The constructor takes its folder from the headless reset, and
 * Dispose deletes it after each test.
 */
using System.IO.Compression;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;

namespace Engine.Tests.Bundles;

/// <summary>Bundle files opened and decoded by the engine, and what closing them releases.</summary>
public class AssetBundleTests : IDisposable
{
    readonly string mFolder;

    public AssetBundleTests() { mFolder = Headless.Reset(); }

    public void Dispose()
    {
        // The folder goes last, once the world is reset and the preferences are closed, because
        // the tests' files live in it.
        World.Reset();
        Preferences.Close();
        Directory.Delete(mFolder, true);
    }

    // A 2×2 opaque red PNG.
    static readonly byte[] RedPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEklEQVR4nGP4z8DwHwyhDAYGAM9PA/2zWQdkAAAAAElFTkSuQmCC");

    /// <summary>
    /// Writes the manifest and the given files as a zip and returns its path. The archive is
    /// disposed before the stream, in reverse order of declaration, so its directory is written and
    /// the file is complete when the caller gets the path.
    /// </summary>
    string Bundle(string file, string manifest, params (string name, byte[] bytes)[] files)
    {
        var path = Path.Combine(mFolder, file);
        using var fs = File.Create(path);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        // Each entry's stream is closed before the next is created, since an archive in Create
        // mode allows one open entry at a time.
        void Add(string name, byte[] bytes) { using var s = zip.CreateEntry(name).Open(); s.Write(bytes); }
        Add("manifest.json", Encoding.UTF8.GetBytes(manifest));
        foreach (var (name, bytes) in files) Add(name, bytes);
        return path;
    }

    /// <summary>
    /// Panel is inactive and gives no layer of its own, and its sprite refers to the bundle's
    /// texture by asset name; the template test checks what becomes of each.
    /// </summary>
    const string ConsoleTemplate = """
        {"name":"Root","layer":5,
         "components":[{"type":"Canvas","fields":{"sortingOrder":7}}],
         "children":[{"name":"Panel","active":false,
           "rect":{"anchorMin":[0,0.5],"anchorMax":[1,1],"size":[-20,-10]},
           "components":[{"type":"Image","fields":{"sprite":{"asset":"red"},"border":[1,1,1,1],"type":"Sliced","color":"#80FF80FF"}}]}]}
        """;

    /// <summary>
    /// The manifest writes the name as UI.ab while the file is ui.ab, and the text begins with a
    /// byte order mark, so the tests can check that case and mark do not matter.
    /// </summary>
    string UiBundle() => Bundle("ui.ab",
        """{"name":"UI.ab","assets":[{"name":"red","kind":"texture","file":"red.png"},{"name":"Root","kind":"template","file":"root.json"},{"name":"note","kind":"text","file":"n.txt"}]}""",
        ("red.png", RedPng), ("root.json", Encoding.UTF8.GetBytes(ConsoleTemplate)), ("n.txt", Encoding.UTF8.GetBytes("\uFEFF说明")));

    [Fact]
    public void A_template_builds_its_tree_with_the_bundle_assets_it_refers_to()
    {
        var bundle = AssetBundle.Open(UiBundle(), out var error);
        Assert.Null(error);
        Assert.Equal("ui.ab", bundle.Name);
        // The bundle reports its name in lower case, yet is found under the manifest's spelling.
        Assert.Same(bundle, AssetBundle.GetOpen("UI.ab"));
        var template = Assert.IsType<Template>(bundle.LoadAsset("Root"));
        Assert.Equal(0, World.AllObjects().Count(o => o.Name == "Root")); // reading built no object
        var root = SceneObject.Instantiate(template);
        Assert.Equal(7, root.GetComponent<Canvas>().SortingOrder);
        var panel = root.Transform.Find("Panel").Owner;
        Assert.False(panel.ActiveSelf);
        // The template sets layer 5 on Root only, so the child takes its parent's.
        Assert.Equal(5, panel.Layer);
        var image = panel.GetComponent<Image>();
        // Loading the asset again gives the very texture the template was linked to, not a second
        // decoded copy.
        Assert.Same(bundle.LoadAsset("red"), image.Sprite.Texture);
        Assert.Equal(Image.ImageType.Sliced, image.Type);
        Assert.Equal(new System.Numerics.Vector2(-20, -10), RectTransform.Of(panel).SizeDelta);
        Assert.Equal("说明", ((TextAsset)bundle.LoadAsset("note")).Text);
        Assert.Null(bundle.LoadAsset("absent"));
    }

    [Fact]
    public void Asynchronous_loads_are_polled_until_done()
    {
        var open = AssetBundle.LoadFromFileAsync(UiBundle());
        // No frame is stepped while waiting, so the load has to finish without the game loop.
        Assert.True(SpinUntil(() => open.IsDone));
        var load = open.AssetBundle.LoadAssetAsync("red");
        Assert.True(SpinUntil(() => load.IsDone));
        Assert.Equal(2, ((Texture2D)load.Asset).Width);
        var missing = AssetBundle.LoadFromFileAsync(Path.Combine(mFolder, "none.ab"));
        Assert.True(SpinUntil(() => missing.IsDone));
        Assert.Null(missing.AssetBundle);
        // A file that is not there ends the request with a null bundle and an error word; nothing
        // is thrown.
        Assert.Equal("missing", missing.Error);
    }

    /// <summary>
    /// Gives false after ten seconds, so a load that never ends fails the assertion instead of
    /// hanging the run.
    /// </summary>
    static bool SpinUntil(Func<bool> done) => SpinWait.SpinUntil(done, TimeSpan.FromSeconds(10));

    [Fact]
    public void Closing_a_bundle_releases_its_objects_uploads_and_later_loads_give_none()
    {
        var bundle = AssetBundle.Open(UiBundle(), out _);
        var tex = (Texture2D)bundle.LoadAsset("red");
        var upload = new object();
        tex.BackendHandle = upload;
        // The release queue is static, so it is emptied first; what is taken after Unload can then
        // only come from this bundle.
        while (AssetRelease.TryTake(out _, out _)) { }
        bundle.Unload(true);
        Assert.True(AssetRelease.TryTake(out var asset, out var handle));
        Assert.Same(tex, asset);
        Assert.Same(upload, handle);
        // The upload's handle has moved to the queue, and the texture no longer refers to it.
        Assert.Null(tex.BackendHandle);
        Assert.Null(bundle.LoadAsset("red"));
        Assert.Null(AssetBundle.GetOpen("ui.ab"));
    }

    [Theory]
    [InlineData("""{"name":"x.ab","assets":[{"name":"t","kind":"hologram","file":"t"}]}""", "unknown asset kind")]
    [InlineData("""{"name":"x.ab","assets":[{"name":"T","kind":"template","file":"t"}]}""", "unknown component")]
    public void Assets_of_unknown_kinds_or_components_fail_to_decode(string manifest, string reason)
    {
        // Opening does not decode the assets, so the failure comes from LoadAsset. Both cases
        // share one file, whose component is unknown; the first fails earlier, on its kind.
        var bundle = AssetBundle.Open(Bundle("x.ab", manifest, ("t", Encoding.UTF8.GetBytes("""{"name":"R","components":[{"type":"Hologram"}]}"""))), out _);
        var e = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset(bundle.AssetNames.First()));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>An asset whose entry lists more than the entry limit is refused before anything of it is inflated; the bundle's other assets still load, and the file stays on disk, read as asked.</summary>
    [Fact]
    public void An_entry_over_the_limit_is_refused_and_the_rest_of_the_bundle_loads()
    {
        // The array is one byte over the limit, but its zeros compress to a small file.
        var path = Bundle("big.ab", """{"name":"big.ab","assets":[{"name":"big","kind":"bytes","file":"big.bin"},{"name":"note","kind":"text","file":"n.txt"}]}""",
            ("big.bin", new byte[Inflation.MaxEntryBytes + 1]), ("n.txt", Encoding.UTF8.GetBytes("ok")));
        var bundle = AssetBundle.Open(path, out var error);
        Assert.Null(error);
        // Read after the bundle is built and opened, so only the refused load is measured. The
        // counter covers this thread alone, which keeps tests on other threads out of it; the load
        // must stay under 1,048,576 bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<Inflation.LimitException>(() => bundle.LoadAsset("big"));
        Assert.Contains("over the limit of " + Inflation.MaxEntryBytes, e.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the entry was inflated");
        Assert.Equal("ok", bundle.LoadAsset("note") is TextAsset t ? t.Text : null);
        bundle.Unload(true);
    }

    [Fact]
    public void Raw_assets_are_read_through_the_folder_manifest()
    {
        // The path ui/main/red splits into the folder ui/main under DataPath and the asset red in
        // that folder's manifest.
        Application.DataPath = mFolder;
        var dir = Path.Combine(mFolder, "ui", "main");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "manifest.json"), """{"name":"ui/main.ab","assets":[{"name":"red","kind":"texture","file":"red.png"}]}""");
        File.WriteAllBytes(Path.Combine(dir, "red.png"), RedPng);
        Assert.Equal(2, ((Texture2D)RawAssets.Load("ui/main/red")).Height);
        // An asset the manifest does not list and a folder that does not exist both give null.
        Assert.Null(RawAssets.Load("ui/main/blue"));
        Assert.Null(RawAssets.Load("ui/other/red"));
    }
}
