using System.Collections;
using Engine.Logging;
using Engine.SceneGraph;

namespace PemoClient
{
    /// <summary>The fruit-game state: loads the debug console and builds a game in the active scene.</summary>
    public class FruitGameState : GameStateBase
    {
        readonly string[] mDebugConsoleAssetList;
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
        bool _isInstantiate;
#pragma warning restore IDE1006
        /// <summary>Request ids of the debug console load under way (one per list entry).</summary>
        readonly List<int> mRequestIds = new();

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

        static (string bundle, string asset) Split(string entry)
        {
            int colon = entry.IndexOf(':');
            return colon < 0 ? (entry, "") : (entry[..colon], entry[(colon + 1)..]);
        }

        IEnumerator LoadDebugConsoleRes(Action<List<int>> callback)
        {
            var ids = new List<int>();
            foreach (var entry in mDebugConsoleAssetList)
            {
                var (bundle, asset) = Split(entry);
                ids.Add(AssetManager.Instance.LoadAssetAsync(bundle, asset));
            }
            yield return WaitForLoadFinish(ids);
            callback(ids);
        }

        /// <summary>
        /// Waits until the scheduler is idle, then takes this loader's own ids off the finished
        /// queue; ids of other callers stay there for their pollers.
        /// </summary>
        IEnumerator WaitForLoadFinish(List<int> ids)
        {
            while (true)
            {
                int count = AssetManager.Instance.GetTaskNum();
                yield return null;
                if (count == 0) break;
            }
            foreach (var id in ids) AssetManager.Instance.TakeFinishRequest(id, out _);
        }

        /// <summary>
        /// Instantiates the console once. Its request is kept by the console (the bundle stays
        /// open for its textures) and released when the console is destroyed; a request that
        /// failed or is not needed is released at once.
        /// </summary>
        void LoadDone(List<int> ids)
        {
            var (bundle, asset) = Split(mDebugConsoleAssetList[0]);
            var template = AssetManager.Instance.GetAssetObjWithType<Template>(bundle, asset);
            int id = ids.Count > 0 ? ids[0] : 0;
            if (!_isInstantiate && template != null)
            {
                var console = SceneObject.Instantiate(template);
                if (console != null)
                {
                    SceneObject.DontDestroyOnLoad(console);
                    console.AddComponent<AssetRequestHolder>().RequestId = id;
                    id = 0;
                    _isInstantiate = true;
                }
            }
            if (id != 0) AssetManager.Instance.UnLoad(id);
            for (int i = 1; i < ids.Count; i++) AssetManager.Instance.UnLoad(ids[i]);
            Log.Info(string.Format("LoadDone:{0}", template == null ? "" : asset));
        }
    }
}
