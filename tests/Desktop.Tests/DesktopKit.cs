using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>Opens the real window with the app's own composition: the same passes, audio and content a player gets.</summary>
public static class DesktopKit
{
    public static void Run(DesktopOptions options, Action onOpened)
    {
        FruitGame.AppComposition.Install();
        DesktopHost.Run(options, onOpened);
    }
}
