/*
 * Checks how the client reads its configuration, joins paths and keeps its records. Most
 * configuration tests go through Init, which resets the test world with a given data.cnf text,
 * collects log lines other than plain ones and runs GameConfig.Init; values are then read back by
 * key. The record tests take UserRecord through opening, writing, closing and DestroyInstance, so
 * that a later read has to come from disk. GameConfig, UserRecord.Instance, the data paths and the
 * log event are shared by the whole process, so the world is reset before they are used.
 */
using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Shell;

public class ConfigTests
{
    static List<string> Init(string cnf)
    {
        TestWorld.Reset(cnf);
        var errors = new List<string>();
        // The handler stays attached after Init returns, so lines from a later GameConfig.Init in
        // the same test land in the same list.
        Log.MessageLogged += (m, s, k) => { if (k != LogKind.Log) errors.Add(m); };
        GameConfig.Init();
        return errors;
    }

    [Fact]
    public void Nested_objects_flatten_to_their_own_names()
    {
        var errs = Init("{\"LogEnable\":true,\"inner\":{\"ShowFPS\":true,\"deeper\":{\"Splash\":3}}}");
        Assert.Empty(errs);
        // Values are held as text, so a JSON true comes back as "True", and "Splash" is found
        // without any "inner.deeper." prefix.
        Assert.Equal("True", GameConfig.GetClientConfig("LogEnable", null));
        Assert.Equal("True", GameConfig.GetClientConfig("ShowFPS", null));
        Assert.Equal(3, GameConfig.GetClientConfigInt("Splash", 0));
    }

    [Fact]
    public void Array_stores_first_element_and_reports_the_rest()
    {
        TestWorld.Reset();
        var map = new Dictionary<string, string>();
        var errors = new List<string>();
        Log.MessageLogged += (m, s, k) => errors.Add(m);
        // Element 1 is stored under "list"; 2 and 3 are each refused with the message a duplicate
        // key gives, hence two lines and a false result although the map was filled.
        Assert.False(JsonConverter.ParseJson("{\"list\":[1,2,3]}", ref map));
        Assert.Equal("1", map["list"]);
        Assert.Equal(2, errors.Count(e => e == "JsonConverter: Key list Error!"));
    }

    [Fact]
    public void Duplicate_key_keeps_the_first_value()
    {
        var errs = Init("{\"Splash\":1,\"Splash\":5}");
        Assert.Equal(1, GameConfig.GetClientConfigInt("Splash", 0));
        Assert.Contains("JsonConverter: Key Splash Error!", errs);
    }

    /// <summary>
    /// The default of 9 marks a value that could not be read: 1.0 counts as whole, 1.5 does not,
    /// and quoted digits are accepted with spaces around them.
    /// </summary>
    [Theory]
    [InlineData("1", 1)]
    [InlineData("1.0", 1)]
    [InlineData("1.5", 9)]
    [InlineData("\" 12 \"", 12)]
    [InlineData("\"-4\"", -4)]
    [InlineData("\"x\"", 9)]
    [InlineData("true", 9)]
    public void Int_reader(string json, int expected)
    {
        Init("{\"K\":" + json + "}");
        Assert.Equal(expected, GameConfig.GetClientConfigInt("K", 9));
    }

    /// <summary>
    /// A null expectation means the text is no bool. Reading with both defaults tells that apart
    /// from a real value: "1" gives back whichever default was passed, while " false " gives false
    /// both times.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("\"TRUE\"", true)]
    [InlineData("\" false \"", false)]
    [InlineData("1", null)]
    [InlineData("\"yes\"", null)]
    public void Bool_reader(string json, bool? expected)
    {
        Init("{\"B\":" + json + "}");
        Assert.Equal(expected ?? false, GameConfig.GetClientConfigBool("B", false));
        Assert.Equal(expected ?? true, GameConfig.GetClientConfigBool("B", true));
    }

    [Fact]
    public void Missing_keys_and_server_keys_read_as_defaults_or_none()
    {
        Init("{}");
        Assert.Equal("d", GameConfig.GetClientConfig("Nope", "d"));
        Assert.Equal(7, GameConfig.GetClientConfigInt("Nope", 7));
        Assert.Null(GameConfig.GetServerConfig("res_url"));
        GameConfig.AddServerConfig("res_url", "x");
        // A server key can be added once; a second add throws instead of replacing the value.
        Assert.Throws<ArgumentException>(() => GameConfig.AddServerConfig("res_url", "y"));
    }

    [Fact]
    public void Byte_order_mark_is_skipped()
    {
        TestWorld.Reset();
        // Raw bytes put the three mark bytes at the very start of the file, whatever encoding a
        // text write would choose.
        File.WriteAllBytes(Path.Combine(Application.DataPath, "data.cnf"),
            new byte[] { 0xEF, 0xBB, 0xBF }.Concat(System.Text.Encoding.UTF8.GetBytes("{\"ShowFPS\":true}")).ToArray());
        GameConfig.Init();
        Assert.True(GameConfig.GetClientConfigBool("ShowFPS", false));
    }

    [Fact]
    public void Invalid_json_is_logged_with_file_and_position_and_defaults_stay()
    {
        var errs = Init("{\"ShowFPS\":true,\n \"Splash\": ]}");
        Assert.False(GameConfig.GetClientConfigBool("ShowFPS", false));
        Assert.Contains(errs, e => e.Contains("data.cnf") && e.Contains("line 2"));
    }

    [Fact]
    public void Second_init_keeps_first_values_and_reports_each_key()
    {
        var errs = Init("{\"Splash\":0,\"LogMode\":2}");
        // Both keys are already held from the first Init, so each is reported once and Splash
        // stays 0 rather than 5.
        File.WriteAllText(Path.Combine(Application.DataPath, "data.cnf"), "{\"Splash\":5,\"LogMode\":3}");
        GameConfig.Init();
        Assert.Equal(0, GameConfig.GetClientConfigInt("Splash", 9));
        Assert.Equal(2, errs.Count(e => e.StartsWith("JsonConverter: Key")));
    }

    [Fact]
    public void Numbers_do_not_depend_on_the_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes the decimal separator as a comma, so formatting by the current culture
            // would give "2,5".
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Init("{\"F\":2.5,\"I\":-12}");
            Assert.Equal("2.5", GameConfig.GetClientConfig("F", null));
            Assert.Equal(-12, GameConfig.GetClientConfigInt("I", 0));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Theory]
    [InlineData("a\\b\\c", "d.txt", "a/b/c/d.txt")]
    [InlineData("a/", "d", "a/d")]
    [InlineData("", "d", "d")]
    [InlineData("a", "/abs/d", "/abs/d")]
    public void CombinePath_joins_with_forward_slashes(string p1, string p2, string expected)
        => Assert.Equal(expected, FileUtils.CombinePath(p1, p2));

    [Fact]
    public void UserRecord_keeps_records_across_reopen_and_stores_hostile_text_unchanged()
    {
        TestWorld.Reset();
        var rec = UserRecord.Instance;
        // Reading works before InitDB and gives the default.
        Assert.Equal("", rec.GetString("GameConfig", ""));
        rec.InitDB();
        Assert.True(rec.IsOpen);
        // Quotes and SQL fragments in both key and value would break or change a statement built
        // by plain joining.
        const string key = "k'ey\"; DROP TABLE ClientInfo;--";
        const string value = "v'al\"ue') OR 1=1;--";
        rec.SetString(key, value);
        rec.SetInt("ResVersion", 12);
        rec.SetBool("Flag", true);
        rec.CloseDB();
        // Dropping the instance makes the next one start without the values in memory, so the
        // checks below prove they were stored.
        UserRecord.DestroyInstance();
        var again = UserRecord.Instance;
        again.InitDB();
        Assert.Equal(value, again.GetString(key, null));
        Assert.Equal(12, again.GetInt("ResVersion", 0));
        Assert.True(again.GetBool("Flag", false));
        Assert.Equal(3, again.GetInt("Missing", 3));
        again.CloseDB();
    }

    // A data folder that cannot hold the records file: a file where the folder should be, or a folder where the file should be.
    [Theory]
    [InlineData("file for the folder")]
    [InlineData("folder for the file")]
    public void UserRecord_logs_an_unusable_path_as_sqlite_does_and_tries_again_after_a_failed_open(string blocker)
    {
        var folder = TestWorld.Reset();
        var good = Application.PersistentDataPath;
        var blocked = Path.Combine(folder, "blocked");
        if (blocker == "file for the folder")
        {
            // A plain file at this path means no "data" folder can be created beneath it.
            File.WriteAllText(blocked, "");
            Application.PersistentDataPath = Path.Combine(blocked, "data");
        }
        else
        {
            // Here the folder exists, but the records file's own name is taken by a directory, so
            // only the opening fails.
            Directory.CreateDirectory(Path.Combine(blocked, "user2.ndb"));
            Application.PersistentDataPath = blocked;
        }
        using var log = new Client.Tests.Tables.LogCapture();
        var rec = UserRecord.Instance;
        rec.InitDB();
        Assert.False(rec.IsOpen);
        // The "Sqlite: " line with the error, then the failed creation.
        var errors = log.Errors.ToList();
        int sqlite = errors.FindIndex(e => e.StartsWith("Sqlite: ", StringComparison.Ordinal) && e.Length > "Sqlite: ".Length);
        // The upper bound is one below the creation message, so this fails if either line is
        // missing (index -1) or if they come in the wrong order.
        Assert.InRange(sqlite, 0, errors.IndexOf("Create ClientInfo DB Fail!") - 1);
        rec.SetString("kept", "in memory");

        Application.PersistentDataPath = good;
        // The same instance opens once the path is usable, and the value set while it was closed
        // is still there.
        rec.InitDB();
        Assert.True(rec.IsOpen);
        Assert.Equal("in memory", rec.GetString("kept", null));
        rec.SetString("stored", "on disk");
        rec.CloseDB();
        UserRecord.DestroyInstance();
        UserRecord.Instance.InitDB();
        Assert.Equal("on disk", UserRecord.Instance.GetString("stored", null));
        UserRecord.Instance.CloseDB();
    }

    [Fact]
    public void A_damaged_records_file_is_kept_aside_and_replaced_keeping_the_records_of_this_run()
    {
        TestWorld.Reset();
        var path = Path.Combine(Application.PersistentDataPath, "user2.ndb");
        File.WriteAllText(path, "no database here, only text that was written over it");
        var notices = new List<string>();
        Action<string> listen = notices.Add;
        DataFiles.DamagedFileReplaced += listen;
        try
        {
            var rec = UserRecord.Instance;
            // Set before the file is opened, so the 7 read by the second instance shows that
            // values in memory are written into the replacement file.
            rec.SetInt("ResVersion", 7);
            rec.InitDB();
            Assert.True(rec.IsOpen);
            rec.SetString("GameConfig", "pkg-2");
            rec.CloseDB();
            UserRecord.DestroyInstance();
            var again = UserRecord.Instance;
            again.InitDB();
            Assert.Equal(7, again.GetInt("ResVersion", 0));
            Assert.Equal("pkg-2", again.GetString("GameConfig", ""));
            again.CloseDB();
        }
        finally { DataFiles.DamagedFileReplaced -= listen; }
        try
        {
            // One notice and one file set aside, although InitDB ran twice: the second opening
            // found a sound file.
            Assert.Contains("user2.ndb.damaged-", Assert.Single(notices));
            Assert.Single(Directory.GetFiles(Application.PersistentDataPath, "user2.ndb.damaged-*"));
        }
        finally
        {
            Preferences.Close();
            // A folder that cannot be deleted is left behind rather than failing a test whose
            // checks have passed.
            try { Directory.Delete(Headless.Folder, true); } catch (IOException) { }
        }
    }
}
