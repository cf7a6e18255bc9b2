using Engine.Logging;
using Engine.SceneGraph;

namespace PemoClient
{
    /// <summary>What the boot scripts may ask of the game when they hand over to it.</summary>
    [ScriptExport]
    public static class BootHost
    {
        /// <summary>The scene the game opens with: its start screen, then the login.</summary>
        public const string FirstSceneName = "start";

        /// <summary>Closes the boot screens and opens the game's first scene; false when it is not known.</summary>
        public static bool OpenFirstScene()
        {
            InitModule.Instance.CloseLoadingView();
            if (!SceneManager.IsRegistered(FirstSceneName))
            {
                Log.Error("BootHost: the first scene \"" + FirstSceneName + "\" is not registered");
                return false;
            }
            return SceneManager.LoadScene(FirstSceneName);
        }
    }
}
