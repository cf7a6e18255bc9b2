/*
 * Checks that a batch written with SetMany is readable at once and again after the preferences are
 * closed and reopened from the same path.
 */
using Engine;

namespace Engine.Tests.Storage;

public class PreferencesTests : IDisposable
{
    public PreferencesTests() => Headless.Reset();
    /// <summary>
    /// Preferences are closed before their folder is deleted; an IOException in that clean-up does
    /// not fail the test.
    /// </summary>
    public void Dispose() { Preferences.Close(); try { Directory.Delete(Headless.Folder, true); } catch (IOException) { } }

    [Fact]
    public void Values_written_together_are_read_at_once_and_are_in_the_file_after_a_reopen()
    {
        Preferences.SetInt("gold", 5);
        // gold already holds 5, so the batch has to overwrite as well as insert.
        Preferences.SetMany(new[] { ("gold", "100"), ("item1_0", "3"), ("month", "202606") });
        Assert.Equal((100, 3, "202606"), (Preferences.GetInt("gold"), Preferences.GetInt("item1_0"), Preferences.GetString("month")));
        var path = Preferences.FilePath;
        Preferences.Close();
        Preferences.Open(path);
        Assert.Equal((100, 3, "202606"), (Preferences.GetInt("gold"), Preferences.GetInt("item1_0"), Preferences.GetString("month")));
    }
}
