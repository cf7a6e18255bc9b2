using System.Collections;
using Engine;

namespace PemoClient
{
    /// <summary>The fruit-game state: loads the debug console and builds a game in the active scene.</summary>
    public class FruitGameState : GameStateBase
    {
        readonly string[] mDebugConsoleAssetList;
        bool _isInstantiate;

        /// <summary>Bundle and asset of the debug console (a setting of this state).</summary>
        public const string DebugConsoleAsset = "debugconsole.ab:DebugConsole";
        /// <summary>The scene a game is played in.</summary>
        public const string GameSceneName = "Game";

        public FruitGameState()
        {
            mDebugConsoleAssetList = new[] { DebugConsoleAsset };
        }

        internal bool IsInstantiated => _isInstantiate;

        public override void StateEnter()
        {
            AppInterface.StartCoroutine(LoadDebugConsoleRes(LoadDone));
            AppInterface.AddComponent(typeof(InitGameScene));
            // A game is built in the game's own scene: started elsewhere (the start scene), the
            // shell leaves it to the "Game" scene's set-up when the player gets there.
            if (SceneManager.ActiveScene?.Name == GameSceneName) _ = GameManager.Instance;
        }

        public override void StateUpdate() { }
        public override void StateQuit() { }

        IEnumerator LoadDebugConsoleRes(Action callback)
        {
            foreach (var entry in mDebugConsoleAssetList)
            {
                var parts = entry.Split(':');
                AssetManager.Instance.LoadAssetAsync(parts[0], parts.Length > 1 ? parts[1] : "");
            }
            yield return WaitForLoadFinish();
            callback();
        }

        IEnumerator WaitForLoadFinish()
        {
            while (true)
            {
                int count = AssetManager.Instance.GetTaskNum();
                yield return null;
                if (count == 0) break;
            }
            while (AssetManager.Instance.GetFinishRequest(out _) != 0) { }
        }

        void LoadDone()
        {
            var parts = mDebugConsoleAssetList[0].Split(':');
            var template = AssetManager.Instance.GetAssetObjWithType<Template>(parts[0], parts.Length > 1 ? parts[1] : "");
            if (!_isInstantiate && template != null)
            {
                SceneObject.Instantiate(template);
                _isInstantiate = true;
            }
            Log.Info(string.Format("LoadDone:{0}", template));
        }
    }
}
