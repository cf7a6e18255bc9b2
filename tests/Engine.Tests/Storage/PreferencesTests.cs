/*
 * Checks that preferences reach the file and that values set while it cannot be opened are not
 * lost. Preferences is static, so the constructor resets the engine and Dispose closes the file
 * before deleting the folder.
 */
using Engine.Storage;
using Engine.Timing;

namespace Engine.Tests.Storage;

public class PreferencesTests : IDisposable
{
    public PreferencesTests() => Headless.Reset();
    /// <summary>
    /// A folder that cannot be removed must not fail a test that passed, so the IOException is
    /// swallowed.
    /// </summary>
    public void Dispose() { Preferences.Close(); try { Directory.Delete(Headless.Folder, true); } catch (IOException) { } }

    [Fact]
    public void Values_written_together_are_read_at_once_and_are_in_the_file_after_a_reopen()
    {
        Preferences.SetInt("gold", 5);
        // Overwrites the earlier 5 and stores numbers as text, which GetInt must still read.
        Preferences.SetMany(new[] { ("gold", "100"), ("item1_0", "3"), ("month", "202606") });
        Assert.Equal((100, 3, "202606"), (Preferences.GetInt("gold"), Preferences.GetInt("item1_0"), Preferences.GetString("month")));
        var path = Preferences.FilePath;
        Preferences.Close();
        Preferences.Open(path);
        Assert.Equal((100, 3, "202606"), (Preferences.GetInt("gold"), Preferences.GetInt("item1_0"), Preferences.GetString("month")));
    }

    [Fact]
    public void A_value_set_while_the_file_cannot_be_opened_wins_over_the_files_value_once_it_opens()
    {
        var path = Preferences.FilePath;
        Preferences.SetInt("gold", 5);
        Preferences.SetString("nick", "小明");
        Preferences.Close();
        File.Move(path, path + ".away");
        Directory.CreateDirectory(path); // a folder where the file should be: it cannot be opened
        Preferences.SetInt("gold", 100);
        Directory.Delete(path);
        File.Move(path + ".away", path);
        // This read opens the restored file: the pending 100 beats its 5, while the untouched nick
        // comes from the file.
        Assert.Equal((100, "小明"), (Preferences.GetInt("gold"), Preferences.GetString("nick")));
    }
}
