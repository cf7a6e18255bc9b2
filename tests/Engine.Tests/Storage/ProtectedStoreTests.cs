/*
 * Checks that ProtectedStore keeps its values encrypted, in files apart from the preferences. The
 * first test writes, reads and inspects the files directly; the second spoils the key file and
 * then the store file between calls, so the store has to cope with changes made on disk behind it.
 */
using Engine.Storage;
using Engine.Timing;

namespace Engine.Tests.Storage;

public class ProtectedStoreTests
{
    [Fact]
    public void Secrets_live_apart_from_the_preferences_encrypted_and_owner_only()
    {
        Headless.Reset();
        ProtectedStore.SetString("password", "Tr0ub4dor&3-密码");
        ProtectedStore.SetString("other", "x");
        Assert.Equal("Tr0ub4dor&3-密码", ProtectedStore.GetString("password"));
        Assert.Equal("x", ProtectedStore.GetString("other"));
        Assert.False(Preferences.HasKey("password"));

        foreach (var f in new[] { ProtectedStore.FilePath, ProtectedStore.KeyFilePath })
        {
            Assert.True(File.Exists(f));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
        }
        // Searches for the ASCII part of the value, which would survive decoding if it had been
        // written in the clear.
        var raw = File.ReadAllBytes(ProtectedStore.FilePath);
        Assert.DoesNotContain("Tr0ub4dor", System.Text.Encoding.UTF8.GetString(raw));

        ProtectedStore.DeleteKey("other");
        Assert.Equal("fallback", ProtectedStore.GetString("other", "fallback"));
    }

    [Fact]
    public void A_damaged_or_foreign_store_reads_as_empty_without_throwing_or_logging_the_value()
    {
        Headless.Reset();
        using var log = new LogListen();
        var logs = log.Messages;
        ProtectedStore.SetString("password", "hunter2-secret");

        // Another key file: the sealed value no longer opens.
        File.WriteAllBytes(ProtectedStore.KeyFilePath, new byte[32]);
        // A value or key remembered from the earlier call would still give the old text, so the
        // changed key file has to be noticed.
        Assert.Equal("", ProtectedStore.GetString("password"));

        File.WriteAllText(ProtectedStore.FilePath, "{not json");
        Assert.Equal("", ProtectedStore.GetString("password"));
        // Writing over the unreadable store must start a new one, not fail for good.
        ProtectedStore.SetString("password", "again");
        Assert.Equal("again", ProtectedStore.GetString("password"));
        Assert.DoesNotContain(logs, l => l.Contains("hunter2") || l.Contains("again"));
    }
}
