/*
 * Runs the bundle tool's builder on small source folders written to a temporary directory, and
 * checks what it refuses and what it makes. Source writes one folder with a bundle.json and its
 * files, Builder.Build reads the whole directory, and the result carries errors naming a file or
 * the finished output by relative path. Some outputs are read back with the game's own unzip, CRC,
 * texture and audio code, so the tool and the client can't drift apart unnoticed. Nothing here
 * needs the asset manager or a running scene.
 */
extern alias tool;
using tool::BundleTool;

namespace Client.Tests.Assets;

/// <summary>The bundle tool on small source folders: what it refuses, naming the file, and that it repeats itself exactly.</summary>
public class BundleToolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own and Dispose
    /// can delete it whole.
    /// </summary>
    readonly string mDir = Path.Combine(Path.GetTempPath(), "fruitgame-bundles-" + Guid.NewGuid().ToString("N")[..12]);

    public BundleToolTests() => Directory.CreateDirectory(mDir);
    public void Dispose() => Directory.Delete(mDir, true);

    /// <summary>
    /// Writes the files beside bundle.json and returns the path of bundle.json, which is the file
    /// an error is expected to name. Calling it again with the same folder name replaces the
    /// earlier source.
    /// </summary>
    string Source(string folder, string json, params (string file, string text)[] files)
    {
        var dir = Path.Combine(mDir, folder);
        Directory.CreateDirectory(dir);
        foreach (var (file, text) in files) File.WriteAllText(Path.Combine(dir, file), text);
        var path = Path.Combine(dir, "bundle.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Theory]
    [InlineData("{\"name\":\"a.ab\",\"assets\":[{\"name\":\"t\",\"kind\":\"text\",\"file\":\"gone.txt\"}]}", "missing file")]
    [InlineData("{\"name\":\"a.ab\",\"assets\":[{\"name\":\"t\",\"kind\":\"hologram\",\"file\":\"t.txt\"}]}", "unknown kind")]
    [InlineData("{\"name\":\"a.ab\",\"assets\":[{\"name\":\"t\",\"kind\":\"text\",\"file\":\"t.txt\"},{\"name\":\"t\",\"kind\":\"text\",\"file\":\"t.txt\"}]}", "named twice")]
    [InlineData("{\"name\":\"a.ab\",\"assets\":[{\"name\":\"t\",\"kind\":\"text\",\"file\":\"../t.txt\"}]}", "inside the source folder")]
    [InlineData("{\"name\":\"../a.ab\",\"assets\":[]}", "without \"..\"")]
    [InlineData("{\"name\":\"a.ab\",\"assets\":[{\"name\":\"p\",\"kind\":\"texture\",\"art\":{\"maker\":\"cloud\"}}]}", "unknown art maker")]
    [InlineData("{\"name\":\"a.ab\", oops", "not valid JSON")]
    [InlineData("{\"name\":\"a.ab\",\"assets\":[{\"name\":\"m\",\"kind\":\"text\",\"art\":{\"maker\":\"tune\",\"notes\":[0]}}]}", "only textures, sprites and tunes")]
    public void A_bad_source_fails_naming_its_file(string json, string reason)
    {
        // t.txt is there in each case, so a case fails for its own reason. Just the first one,
        // which names gone.txt, is about a missing file.
        var file = Source("a", json, ("t.txt", "x"));
        var result = Builder.Build(mDir);
        var error = Assert.Single(result.Errors);
        Assert.Equal(file, error.File);
        Assert.Contains(reason, error.Message);
        // A single bad source holds back all output, so a failed build can't leave a partial set
        // to be written.
        Assert.Empty(result.Files);
    }

    [Theory]
    [InlineData("atlas", "{\"sprites\":[{\"name\":\"btn\"},{\"name\":\"star\"},{\"name\":\"btn\"}]}", "sprite btn is named twice")]
    [InlineData("layout", "{\"paths\":[{\"name\":\"ok\",\"path\":\"A\"},{\"name\":\"ok\",\"path\":\"B\"}]}", "short name ok is named twice")]
    public void An_atlas_or_layout_naming_one_thing_twice_is_refused(string kind, string content, string reason)
    {
        Source("a", "{\"name\":\"a.ab\",\"assets\":[{\"name\":\"d\",\"kind\":\"" + kind + "\",\"file\":\"d.json\"}]}", ("d.json", content));
        var error = Assert.Single(Builder.Build(mDir).Errors);
        // The fault lies in the content file, so the error names d.json and not the bundle.json
        // that lists it.
        Assert.EndsWith("d.json", error.File);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_loose_source_gives_packaged_files_only_and_a_tune_gives_a_loop_of_its_beats()
    {
        Source("pics", "{\"name\":\"splash\",\"loose\":true,\"assets\":[{\"name\":\"1\",\"kind\":\"texture\",\"art\":{\"maker\":\"slices\",\"width\":64,\"height\":36,\"slices\":[[0.5,0.5,0.3,\"#2F8A2AFF\",\"#E8343AFF\"]]}}]}");
        Source("music", "{\"name\":\"audio/music.ab\",\"assets\":[{\"name\":\"theme\",\"kind\":\"audio\",\"art\":{\"maker\":\"tune\",\"rate\":8000,\"beat\":0.25,\"notes\":[0,4,null,7]}}]}");
        var result = Builder.Build(mDir);
        Assert.Empty(result.Errors);
        // Two sources are built but one bundle is counted, as the loose one isn't packed into an
        // archive.
        Assert.Equal(1, result.BundleCount);
        Assert.True(result.Files.ContainsKey("splash/1.png"));
        // A loose source leaves neither an archive nor a manifest, and the file list checked next
        // doesn't mention it either. Its picture is reached by path alone.
        Assert.DoesNotContain(result.Files.Keys, k => k == "android/splash" || k.StartsWith("splash/manifest", StringComparison.Ordinal));
        var list = System.Text.Encoding.UTF8.GetString(PemoClient.ZipUtility.UnzipData(result.Files["android/filelistx2.db"]));
        Assert.DoesNotContain("splash", list);
        var png = Engine.Assets.Texture2D.Decode("1", result.Files["splash/1.png"]);
        Assert.Equal((64, 36), (png.Width, png.Height));
        var clip = Engine.Audio.AudioClip.FromWav("theme", result.Files["audio/music/theme.wav"]);
        // Four beats of 0.25 seconds make 1.0 second. The null takes up a beat like a note does,
        // or the clip would last 0.75.
        Assert.Equal(1.0f, clip.Length, 3);
        // A clip of the right length could still be silent, so some sample has to be loud.
        Assert.Contains(clip.ReadSamples(), v => Math.Abs(v) > 0.5f);
    }

    [Fact]
    public void A_bad_template_file_is_named_itself()
    {
        Source("a", "{\"name\":\"a.ab\",\"assets\":[{\"name\":\"T\",\"kind\":\"template\",\"file\":\"t.json\"}]}", ("t.json", "{ not json"));
        var error = Assert.Single(Builder.Build(mDir).Errors);
        Assert.EndsWith("t.json", error.File);
    }

    [Fact]
    public void Repeated_bundles_unknown_dependencies_and_cycles_are_refused()
    {
        Source("a", "{\"name\":\"a.ab\",\"dependencies\":[\"b.ab\"],\"assets\":[]}");
        Source("b", "{\"name\":\"B.ab\",\"dependencies\":[\"c.ab\"],\"assets\":[]}");
        Source("c", "{\"name\":\"c.ab\",\"dependencies\":[\"a.ab\"],\"assets\":[]}");
        // The source says B.ab while a.ab depends on b.ab, and the cycle is still found, so names
        // are matched without regard to case. One cycle gives one error, not one for each of its
        // three bundles.
        var cycle = Assert.Single(Builder.Build(mDir).Errors);
        Assert.Contains("dependency cycle a.ab -> b.ab -> c.ab -> a.ab", cycle.Message);

        // Replacing c breaks the cycle and points at a bundle that doesn't exist, while d repeats
        // a.ab. Both faults must come out of the same build, so checking can't stop at the first.
        Source("c", "{\"name\":\"c.ab\",\"dependencies\":[\"nowhere.ab\"],\"assets\":[]}");
        Source("d", "{\"name\":\"a.ab\",\"assets\":[]}");
        var errors = Builder.Build(mDir).Errors.Select(e => e.Message).ToList();
        Assert.Contains(errors, e => e.Contains("bundle a.ab is also built by"));
        Assert.Contains(errors, e => e.Contains("dependency nowhere.ab is no bundle"));
    }

    [Fact]
    public void Two_builds_give_the_same_bytes_and_the_list_describes_each_bundle()
    {
        Source("a", "{\"name\":\"UI/Main.ab\",\"priority\":7,\"assets\":[{\"name\":\"t\",\"kind\":\"text\",\"file\":\"t.txt\"},{\"name\":\"p\",\"kind\":\"texture\",\"art\":{\"maker\":\"panel\",\"width\":32,\"height\":32}}]}", ("t.txt", "文字"));
        var first = Builder.Build(mDir);
        Thread.Sleep(1100); // a second later: no time stamp may leak into the output
        var source = Path.Combine(mDir, "a", "t.txt");
        File.SetLastWriteTimeUtc(source, File.GetLastWriteTimeUtc(source).AddDays(1)); // a new file date, not the machine's
        var second = Builder.Build(mDir);
        Assert.Empty(first.Errors);
        Assert.Equal(first.Files.Keys, second.Files.Keys);
        foreach (var key in first.Files.Keys) Assert.Equal(first.Files[key], second.Files[key]);
        // One bundle of two assets gives five files: the compressed list, the archive, and the
        // loose copies with their manifest. Names are lower-cased from UI/Main.ab, and the order
        // is part of what is checked.
        Assert.Equal(new[] { "android/filelistx2.db", "android/ui/main.ab", "ui/main/manifest.json", "ui/main/p.png", "ui/main/t.txt" }, first.Files.Keys);

        var zip = first.Files["android/ui/main.ab"];
        var list = System.Text.Encoding.UTF8.GetString(PemoClient.ZipUtility.UnzipData(first.Files["android/filelistx2.db"]));
        // The fields are name, path, size, CRC and priority. Size and CRC are those of the
        // finished archive, so a change in its bytes changes this line too.
        Assert.Equal($"ui/main.ab|ui/main.ab|{zip.Length}|{PemoClient.GameTool.GetCRC32(zip, zip.Length, 0xFFFFFFFF)}|7\n", list);

        // Writing again changes nothing on disk, and files no longer made are removed.
        var outDir = Path.Combine(mDir, "out");
        // Sync returns how many files it wrote: five into the empty folder, then none when the
        // same bytes come again. Removing the stale file isn't counted.
        Assert.Equal(5, Output.Sync(outDir, first.Files));
        File.WriteAllText(Path.Combine(outDir, "stale.txt"), "old");
        Assert.Equal(0, Output.Sync(outDir, second.Files));
        Assert.False(File.Exists(Path.Combine(outDir, "stale.txt")));
    }

    [Fact]
    public void The_tool_knows_exactly_the_kinds_the_game_decodes()
    {
        // The registry must be filled before it is asked, or each kind would look unknown. A kind
        // that the tool packs and the game can't decode fails here by its name.
        PemoClient.BundleKinds.RegisterAll();
        Assert.All(Builder.Kinds, k => Assert.True(Engine.Assets.AssetKinds.IsKnown(k), k));
    }
}
