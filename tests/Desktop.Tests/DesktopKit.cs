using Engine;
using Engine.Desktop;
using Desktop.Tests.Journey;

namespace Desktop.Tests;

/// <summary>Opens the real window with the app's own composition: the same passes, audio and content a player gets.</summary>
public static class DesktopKit
{
    public static void Run(DesktopOptions options, Action onOpened)
    {
        FruitGame.AppComposition.Install();
        DesktopHost.Run(options, onOpened);
    }

    /// <summary>
    /// Plays a journey script from the lobby of the player logged in on this device, against the
    /// account server at <paramref name="auditUrl"/>; the script must run to its end with no error
    /// or exception logged meanwhile.
    /// </summary>
    internal static void PlayFromLobby(PlayerJourneyTests.Script s, string auditUrl, int maxFrames)
    {
        var errors = new List<string>();
        var options = new DesktopOptions
        {
            MaxFrames = maxFrames, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true, Resizable = false,
            BeforeFrame = _ => { Application.TargetFrameRate = 240; s.Frame(); },
        };
        void OnLog(string message, string stack, LogKind kind)
        {
            if (kind is LogKind.Error or LogKind.Exception) lock (errors) errors.Add(message);
        }
        Log.MessageLogged += OnLog;
        try
        {
            Run(options, () =>
            {
                FruitGame.Boot.CreateEntry();
                global::UserDataManager.GetInstance().AuditUrl = auditUrl;
                SceneManager.LoadScene("Lobby");
            });
        }
        finally { Log.MessageLogged -= OnLog; }
        Assert.True(s.Failed == null, s.Failed);
        Assert.True(s.Done, "stopped at: " + s.Current);
        Assert.Empty(errors);
    }
}
