/*
 * Breaks the game's data files in known ways and checks what TableParser, GameTableCheck and
 * BlockedWords make of them: the text for the player, the log, and the rows or words left usable.
 * The constructor points Application.DataPath at a res folder under the one Headless.Reset
 * returns, Put writes a case there with the content Bytes builds, and the test then loads it. Case
 * rows hold a name, a kind and the expected reason, where a null reason means the file must load.
 * DataPath and the Resources cache are static state, so Dispose has to restore them for the tests
 * that follow.
 */
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Tables;

/// <summary>
/// Game tables and the blocked-word list as a player's install may hold them: missing, empty,
/// in the wrong encoding, random bytes, a folder in the file's place. Each is refused whole with
/// a line that names the file, and nothing throws.
/// </summary>
public class DamagedFilesTests : IDisposable
{
    readonly string mRes;

    /// <summary>
    /// xUnit builds a new instance for each theory row, so the folder is set up again per case.
    /// TxtTable is created here because File.WriteAllBytes does not create missing folders.
    /// </summary>
    public DamagedFilesTests()
    {
        var folder = Headless.Reset();
        mRes = Path.Combine(folder, "res");
        Directory.CreateDirectory(Path.Combine(mRes, "TxtTable"));
        Application.DataPath = mRes;
    }

    public void Dispose()
    {
        Application.DataPath = Path.Combine(AppContext.BaseDirectory, "Resources");
        // Without this, content cached from the damaged folder could be served to a later test
        // even though the path is back.
        Resources.ClearCache();
        // An IOException here, such as from a file still held open, is swallowed so that cleanup
        // cannot fail a test that has passed.
        try { Directory.Delete(Headless.Folder, true); } catch (IOException) { }
    }

    static readonly string Shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "TxtTable", "FruitTypeTable.txt"));

    /// <summary>
    /// The fixed seed gives the same 3000 bytes on each run, so the expected reason "not UTF-8"
    /// does not vary with luck.
    /// </summary>
    static byte[] RandomBytes()
    {
        var b = new byte[3000];
        new Random(7).NextBytes(b);
        return b;
    }

    /// <summary>What a case puts in the file's place: bytes, or null for a folder; no entry at all for a missing file.</summary>
    public static TheoryData<string, string, string> TableFiles => new()
    {
        { "missing", null, "文件不存在" },
        { "folder", "folder", "这里是一个文件夹，不是文件" },
        { "empty", "", "文件是空的" },
        { "blank lines only", "\n\r\n  \n", "文件是空的" },
        { "UTF-16 with its mark", "utf16le-bom", "文件是 UTF-16 编码，应为 UTF-8" },
        { "UTF-16 big-endian without a mark", "utf16be", "文件是 UTF-16 编码，应为 UTF-8" },
        { "random bytes", "random", "文件不是 UTF-8 文本" },
        { "text with zero bytes in it", "zeros", "文件含有二进制数据，不是文本" },
        { "the header lines only", "header", "只有 2 行，缺少表头或数据" },
        { "a cell that is not a number", "cell", "第 3 行第 4 列（Scale）无法读取" },
        { "UTF-8 with its mark", "utf8-bom", null },
        { "as shipped", "shipped", null },
    };

    /// <summary>
    /// Kinds without a named case fall to the last arm and are written literally, which is how ""
    /// and the blank-lines string become file content. "zeros" cuts at character 200 and so needs a
    /// longer text. "cell" depends on the exact Apple row in the shipped table: if that row
    /// changes, Replace finds nothing and the file stays good.
    /// </summary>
    byte[] Bytes(string kind, string shipped) => kind switch
    {
        "utf16le-bom" => Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(shipped)).ToArray(),
        "utf16be" => Encoding.BigEndianUnicode.GetBytes(shipped),
        "random" => RandomBytes(),
        "zeros" => Encoding.UTF8.GetBytes(shipped[..200] + "\0\0\0" + shipped[200..]),
        "header" => Encoding.UTF8.GetBytes(string.Join("\n", shipped.Split('\n').Take(2))),
        "cell" => Encoding.UTF8.GetBytes(shipped.Replace("Apple,Apple_Half1,Apple_Half2\t1.0", "Apple,Apple_Half1,Apple_Half2\tbig")),
        "utf8-bom" => Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(shipped)).ToArray(),
        "shipped" => Encoding.UTF8.GetBytes(shipped),
        _ => Encoding.UTF8.GetBytes(kind),
    };

    /// <summary>
    /// A null kind leaves the path absent. The folder kind also gets a file inside, so the path is
    /// a non-empty directory.
    /// </summary>
    void Put(string file, string kind, string shipped)
    {
        var path = Path.Combine(mRes, file);
        if (kind == null) return;
        if (kind == "folder") { Directory.CreateDirectory(path); File.WriteAllText(Path.Combine(path, "x"), "x"); return; }
        File.WriteAllBytes(path, Bytes(kind, shipped));
    }

    [Theory]
    [MemberData(nameof(TableFiles))]
    public void A_damaged_fruit_table_is_named_to_the_player_and_no_game_starts_on_it(string what, string kind, string reason)
    {
        Put("TxtTable/FruitTypeTable.txt", kind, Shipped);
        using var log = new LogCapture();
        var rows = TableParser.Parse<FruitTypeTableItem>("FruitTypeTable", out var problem);
        // Compared through Assert.True so that the failure message can carry the case name and the
        // problem actually returned.
        Assert.True(reason == problem, what + ": " + problem);
        // Splitting on both break characters turns \r\n into an extra empty part, which the length
        // filter drops; the 2 taken off are the header lines.
        int shippedRows = Shipped.Split('\n', '\r').Count(l => l.Length > 0) - 2;
        if (reason == null)
        {
            Assert.Equal(shippedRows, rows.Length);
            Assert.Empty(log.Errors);
            Assert.Equal(EFruitType.Apple, rows[0].Id);
            return;
        }
        Assert.NotEmpty(log.Errors); // the log has it too
        var parts = new List<string>();
        GameTableCheck.Add(parts, "FruitTypeTable", problem);
        Assert.Equal("游戏数据文件已损坏，无法开始游戏：TxtTable/FruitTypeTable.txt（" + reason + "）", GameTableCheck.Describe(parts));
        // A file refused whole gives no rows at all; a bad cell leaves the table readable but
        // named, so the game does not start on it either.
        if (kind == "cell") Assert.Equal(shippedRows, rows.Length);
        else Assert.Null(rows);
    }

    /// <summary>
    /// A table whose reason is null adds nothing, so of three tables two appear, joined by "；" in
    /// the order added. An empty list describes as null, meaning there is nothing to report.
    /// </summary>
    [Fact]
    public void Every_damaged_table_is_named_in_one_line()
    {
        var parts = new List<string>();
        GameTableCheck.Add(parts, "FruitTypeTable", DataFileCheck.Reason(TextFault.Utf16));
        GameTableCheck.Add(parts, "GameModeTable", null);
        GameTableCheck.Add(parts, "FruitWaveTable", DataFileCheck.Reason(TextFault.Missing));
        Assert.Equal("游戏数据文件已损坏，无法开始游戏：TxtTable/FruitTypeTable.txt（文件是 UTF-16 编码，应为 UTF-8）；TxtTable/FruitWaveTable.txt（文件不存在）",
            GameTableCheck.Describe(parts));
        Assert.Null(GameTableCheck.Describe(new List<string>()));
    }

    const string Words = "傻瓜\n笨蛋\nfuck\n";

    public static TheoryData<string, string, string> WordFiles => new()
    {
        { "missing", null, "文件不存在" },
        { "folder", "folder", "这里是一个文件夹，不是文件" },
        { "empty", "", "文件是空的" },
        { "UTF-16 with its mark", "utf16le-bom", "文件是 UTF-16 编码，应为 UTF-8" },
        { "UTF-16 big-endian without a mark", "utf16be", "文件是 UTF-16 编码，应为 UTF-8" },
        { "random bytes", "random", "文件不是 UTF-8 文本" },
        { "UTF-8 with its mark", "utf8-bom", null },
    };

    /// <summary>
    /// With a good list the two words are starred and the text around them stays. With a damaged
    /// one the words are unknown, so Mask stars the whole text: five characters in, five stars out.
    /// </summary>
    [Theory]
    [MemberData(nameof(WordFiles))]
    public void A_damaged_blocked_word_list_is_told_and_lets_nothing_unchecked_through(string what, string kind, string reason)
    {
        Put("blockwords.txt", kind, Words);
        using var log = new LogCapture();
        var list = BlockedWords.Load();
        if (reason == null)
        {
            Assert.True(list.Problem == null, what + ": " + list.Problem);
            Assert.Equal("小**和****", list.Mask("小傻瓜和fuck"));
            Assert.Empty(log.Errors);
            return;
        }
        Assert.Equal("屏蔽词表 blockwords.txt 已损坏（" + reason + "），暂时不能修改昵称和宣言", list.Problem);
        Assert.Contains(log.Errors, e => e.Contains("blockwords.txt"));
        Assert.Equal("*****", list.Mask("小明和小红"));
    }

    /// <summary>
    /// Skipped lines are numbered from 1 with blank lines counted, so "a" and "7" are 1 and 5.
    /// Masking works on text already masked: "笨蛋蛋" becomes "**蛋", where "*蛋" then matches and gives
    /// "***". Likewise "坏" is starred first, so "坏人" no longer matches and "人" stays.
    /// </summary>
    [Theory]
    [InlineData("a\n傻瓜\n\n  \n7\n坏\r\n", "a7傻瓜", "a7**", new[] { 1, 5 })]
    [InlineData("坏\r\n\r\n坏人\nab\n", "坏人和abc", "*人和**c", new int[0])]
    [InlineData("  笨蛋  \n*蛋\n", "笨蛋蛋", "***", new int[0])]
    public void Blank_lines_and_stray_latin_letters_are_left_out_and_one_chinese_character_stays_a_word(string file, string text, string masked, int[] skipped)
    {
        var list = BlockedWords.FromText(file);
        Assert.Null(list.Problem);
        Assert.Equal(masked, list.Mask(text));
        Assert.Equal(skipped, list.SkippedLines);
    }

    [Fact]
    public void The_list_is_read_once_at_its_first_use()
    {
        File.WriteAllText(Path.Combine(mRes, "blockwords.txt"), Words);
        var account = UserDataManager.GetInstance();
        // Taken after GetInstance, so the single read counted below belongs to the first
        // CheckKeyword call.
        int before = Resources.FileReads;
        Assert.Equal("**", account.CheckKeyword("笨蛋"));
        Assert.Equal(before + 1, Resources.FileReads);
        // Gone from disk and from the cache: the words read at the first use still hold.
        File.Delete(Path.Combine(mRes, "blockwords.txt"));
        // With the file and the cached copy both gone, a second load could not find the words, so
        // the loop passes on what the account object kept.
        Resources.ClearCache();
        for (int i = 0; i < 100; i++) Assert.Equal("我是**", account.CheckKeyword("我是傻瓜"));
        Assert.Equal(before + 1, Resources.FileReads);
    }
}
