using System.Collections;

namespace PemoClient
{
    /// <summary>
    /// The boot screens of the initial chain (the init view, the loading view and the message
    /// box) and the preload lists of the boot assets.
    /// </summary>
    public class InitModule : Singleton<InitModule>
    {
        readonly string mInitAssetBundleName = BootView.LayoutBundle;
        readonly string[] mInitAssetList = { "ui_atlas_desc", "ui_init_view_desc", "ui_init_loading_view_desc", "ui_init_msg_box_desc" };
        readonly string[] mDefaultAssetList =
        {
            "Shader/Default.ab:shader_desc", "Default.ab:default", "Default.ab:ui_atlas_desc", "Default.ab:mat_ui_default",
            "Default.ab:mat_ui_default_etc1", "Default.ab:mat_default_font", "Default.ab:mat_ui_emoji", "Default.ab:mat_ui_emoji_etc1",
            "Default.ab:mat_ui_gray", "Default.ab:mat_ui_gray_etc1",
        };
        readonly string[] mDebugConsoleAssetList = { FruitGameState.DebugConsoleAsset };
        public string InitMusicBundlName = "Audio/Music.ab";
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
        int musicReqId = -1;
#pragma warning restore IDE1006
        public InitView GInitView { get; } = new InitView();
        public InitLoadingView GInitLoadingView { get; } = new InitLoadingView();
        readonly List<int> mLoadReqList = new();

        public static InitModule GetInstance() => Instance;

        /// <summary>The debug console's bundle and asset, as the list holds them.</summary>
        internal string DebugConsoleEntry => mDebugConsoleAssetList[0];
        internal IReadOnlyList<int> LoadRequests => mLoadReqList;
        internal int MusicRequest => musicReqId;

        public IEnumerator LoadInitRes()
        {
            var ids = new List<int>();
            foreach (var asset in mInitAssetList) ids.Add(AssetManager.Instance.LoadAssetAsync(mInitAssetBundleName, asset));
            mLoadReqList.AddRange(ids);
            yield return WaitForLoadFinish(ids);
        }

        public IEnumerator LoadDefaultRes() => LoadList(mDefaultAssetList);

        public IEnumerator LoadDebugConsoleRes() => LoadList(mDebugConsoleAssetList);

        IEnumerator LoadList(string[] list)
        {
            // The ids are not kept (nothing unloads these assets), only waited for.
            var ids = new List<int>();
            foreach (var entry in list)
            {
                int colon = entry.IndexOf(':');
                if (colon < 0) continue;
                ids.Add(AssetManager.Instance.LoadAssetAsync(entry[..colon], entry[(colon + 1)..]));
            }
            yield return WaitForLoadFinish(ids);
        }

        public IEnumerator LoadInitMusic()
        {
            musicReqId = AssetManager.Instance.LoadAssetAsync(InitMusicBundlName, GameConfig.GetClientConfig("InitPlayMusicName", ""));
            yield return WaitForLoadFinish(new[] { musicReqId });
        }

        /// <summary>
        /// Waits, a frame at a time, until the asset manager has no task left, then one frame more,
        /// then takes the caller's own finished ids off its queue; ids of other callers stay there
        /// for their pollers. Never ends before the first frame.
        /// </summary>
        public static IEnumerator WaitForLoadFinish(IReadOnlyCollection<int> ids)
        {
            while (AssetManager.Instance.GetTaskNum() != 0) yield return null;
            yield return null;
            foreach (var id in ids) AssetManager.Instance.TakeFinishRequest(id, out _);
        }

        public void UnloadInitRes()
        {
            foreach (var id in mLoadReqList) AssetManager.Instance.UnLoad(id);
            mLoadReqList.Clear();
        }

        public void UnloadInitMusicRes()
        {
            if (musicReqId != -1) AssetManager.Instance.UnLoad(musicReqId);
        }

        /// <summary>A new message box, open (every call makes a new one).</summary>
        public InitMsgBoxView ShowMsgBox()
        {
            var box = new InitMsgBoxView();
            box.OpenView();
            return box;
        }

        public void CloseLoadingView() => GInitLoadingView.CloseView();
    }
}
