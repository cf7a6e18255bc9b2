/*
 * Checks on a real file system how the data folder treats damaged preferences and file modes.
 * Helpers build a valid SQLite file and spoil it in one of three ways; the test then puts it in
 * place of the preferences and uses Preferences as normal. A second test starts from a folder and
 * file that others can read and expects both to be narrowed to the owner. Preferences must be
 * closed before its file is overwritten and before the test folder is deleted.
 */
using Engine.Core;
using Engine.Storage;
using Engine.Timing;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

/// <summary>The data folder's own rules: owner-only modes, damaged preferences replaced.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")] // file modes are a Unix matter
public class DataFolderTests
{
    /// <summary>
    /// Returns the bytes of a working database that the damage can start from. The 300 rows hold
    /// 12,000 characters of values alone, so the file spans several pages.
    /// </summary>
    static byte[] ValidPrefs(string folder)
    {
        var path = Path.Combine(folder, "seed.db");
        // Without pooling, disposing the connection really closes the file, so it can be read
        // whole below.
        using (var c = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE Prefs(Key TEXT PRIMARY KEY, Value TEXT);" +
                string.Concat(Enumerable.Range(0, 300).Select(i => $"INSERT INTO Prefs VALUES('k{i}', '{new string('v', 40)}');"));
            cmd.ExecuteNonQuery();
        }
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Each text picks a branch in Damaged; one that matches no case there falls to the torn
    /// header.
    /// </summary>
    public static TheoryData<string> Damages() => new() { "not a database", "pages overwritten", "header torn" };

    static byte[] Damaged(string how, string folder)
    {
        switch (how)
        {
            case "not a database": return System.Text.Encoding.UTF8.GetBytes("this is no database at all, just some text\n");
            case "pages overwritten":
            {
                var b = ValidPrefs(folder);
                // Starts at 4096, SQLite's default page size, so the first page with header and
                // schema stays whole and the damage lies in the later pages. The cast keeps the
                // low byte: index 4097 becomes 31.
                for (int i = 4096; i < b.Length; i++) b[i] = (byte)(i * 31);
                return b;
            }
            default:
            {
                var b = ValidPrefs(folder);
                // The first 16 bytes, SQLite's signature, are left alone, so the file still looks
                // like a database while the rest of its 100-byte header is nonsense.
                for (int i = 16; i < 100; i++) b[i] = 0xEE;
                return b;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_preferences_file_is_kept_aside_with_its_date_and_replaced_and_the_player_told_once(string how)
    {
        var folder = Headless.Reset();
        try
        {
            var data = Application.PersistentDataPath;
            // Releases the file, so that the next read has to open the damaged one.
            Preferences.Close();
            File.WriteAllBytes(Path.Combine(data, Preferences.FileName), Damaged(how, folder));
            var notices = new List<string>();
            Action<string> listen = notices.Add;
            // The event is static: a listener left behind would hear later tests, hence the
            // removal in finally.
            DataFiles.DamagedFileReplaced += listen;
            try
            {
                // The valid file had a value for "k1", so getting the default shows that a new,
                // empty store is in use.
                Assert.Equal("none", Preferences.GetString("k1", "none"));
                Preferences.SetString("nick", "小明");
                Preferences.SetInt("gold", 5);
                Preferences.Close();
                // Reading after Close opens the file again by itself. The values must come from
                // the replacement, and this second opening must not raise another notice.
                Assert.Equal("小明", Preferences.GetString("nick"));
                Assert.Equal(5, Preferences.GetInt("gold"));
            }
            finally { DataFiles.DamagedFileReplaced -= listen; }

            var notice = Assert.Single(notices);
            // The full stamp can be compared only because the clock stands still at a known time
            // during the test.
            Assert.Contains("prefs.db.damaged-20260601-120000", notice);
            Assert.True(File.Exists(Path.Combine(data, "prefs.db.damaged-20260601-120000")));
            Assert.Equal(DataFiles.FileMode, File.GetUnixFileMode(Path.Combine(data, Preferences.FileName)));
        }
        finally
        {
            Preferences.Close();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_data_folder_and_every_file_in_it_are_the_owners_alone()
    {
        var folder = Headless.Reset();
        try
        {
            var data = Path.Combine(folder, "older-install");
            Directory.CreateDirectory(data);
            // Octal text, since C# has no octal literals: 755 lets group and others read and enter
            // the folder, as 644 lets them read the file.
            File.SetUnixFileMode(data, (UnixFileMode)Convert.ToInt32("755", 8));
            var old = Path.Combine(data, "outLog.txt");
            File.WriteAllText(old, "x");
            File.SetUnixFileMode(old, (UnixFileMode)Convert.ToInt32("644", 8));
            Application.PersistentDataPath = data;
            Assert.Equal(data, Application.PersistentDataPath);
            Assert.Equal(DataFiles.FolderMode, File.GetUnixFileMode(data));
            Assert.Equal(DataFiles.FileMode, File.GetUnixFileMode(old));

            Preferences.Open(Path.Combine(data, Preferences.FileName));
            Preferences.SetString("age", "12");
            // Runs after a write, so the database is covered along with whatever else lies in the
            // folder by then.
            foreach (var f in Directory.GetFiles(data))
                Assert.True(DataFiles.FileMode == File.GetUnixFileMode(f), f);

            var fresh = Path.Combine(folder, "new-install");
            Application.PersistentDataPath = fresh;
            // The value is dropped; the read is there so that the folder has been both set and
            // asked for before its mode is checked.
            _ = Application.PersistentDataPath;
            Assert.Equal(DataFiles.FolderMode, File.GetUnixFileMode(fresh));
        }
        finally
        {
            Preferences.Close();
            Directory.Delete(folder, true);
        }
    }
}
