using AccountServer;
using Engine.Desktop;

namespace FruitGame;

/// <summary>
/// What the desktop game is made of, set up in one place: the parts that live with the window
/// (drawing passes and audio output), the game's generated art and sounds, and the embedded
/// account server and, for the app itself, the device host. The app calls <see cref="Start"/>; the desktop tests and the benchmarks call
/// <see cref="Install"/>, so they run the same passes and content as a player does.
/// </summary>
public static class AppComposition
{
    /// <summary>Installs the window parts and registers the game's content; safe to call again.</summary>
    public static void Install()
    {
        // Made when the window opens and disposed when it closes. The passes draw in order of
        // their Order: the world through its cameras, then world-space texts, then the canvases.
        DesktopHost.UseWithWindow(() => new WindowAudio());
        DesktopHost.UseWithWindow(() => new WorldRenderer());
        DesktopHost.UseWithWindow(() => new WorldTextPass());
        DesktopHost.UseWithWindow(() => new CanvasPass());

        // Generated templates, textures and sounds under the resource paths the game loads.
        GameContent.RegisterAll();
    }

    /// <summary>
    /// The whole app before its window opens: <see cref="Install"/>, the expensive art started on
    /// the other cores, the device host, and the account server when the configured account
    /// address is a local one. The server starts beside the window: the task gives it (or none)
    /// and what the player must be told of its start (another port taken, or none), else null.
    /// </summary>
    public static Task<(AccountServerHost server, string notice)> Start()
    {
        Install();
        GameContent.Prewarm();
        // The device host: the activity the game calls by name, and the start-up message to the entry object.
        DesktopDevice.Install(Engine.Host.DesktopActivity.ClassName, PemoClient.GameConstant.GameWords, "Client", "InitSuccess#FruitGame");
        return Task.Run(() =>
        {
            var server = AccountServerLauncher.Start(out var notice);
            return (server, notice);
        });
    }
}
