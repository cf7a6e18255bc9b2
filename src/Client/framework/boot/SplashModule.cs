using System.Collections;

namespace PemoClient
{
    /// <summary>The splash view and the requests of its layout; closes the view once its fades have played.</summary>
    public class SplashModule : Singleton<SplashModule>
    {
        readonly string mInitAssetBundleName = BootView.LayoutBundle;
        /// <summary>
        /// The second name is the one SplashView returns from LayoutDescName, so a renamed layout
        /// has to be changed in both places.
        /// </summary>
        readonly string[] mInitAssetList = { "ui_atlas_desc", "ui_splash_view_desc" };
        public SplashView View { get; } = new SplashView();
        readonly List<int> mLoadReqList = new();

        public static SplashModule GetInstance() => Instance;
        internal IReadOnlyList<int> LoadRequests => mLoadReqList;

        public IEnumerator LoadRes()
        {
            var ids = new List<int>();
            foreach (var asset in mInitAssetList) ids.Add(AssetManager.Instance.LoadAssetAsync(mInitAssetBundleName, asset));
            mLoadReqList.AddRange(ids);
            yield return InitModule.WaitForLoadFinish(ids);
            OnLoadResFinish();
        }

        void OnLoadResFinish()
        {
            if (!View.IsOpen) View.OpenView();
        }

        /// <summary>Each frame: a finished splash is closed and its layout's requests are released.</summary>
        public void Update()
        {
            if (View.IsOpen && View.IsFinish())
            {
                // The layout goes first and its assets second, so that the view no longer uses
                // them when their requests are released.
                View.CloseView();
                UnloadRes();
            }
        }

        public void UnloadRes()
        {
            foreach (var id in mLoadReqList) AssetManager.Instance.UnLoad(id);
            // With the list emptied, a second call releases nothing.
            mLoadReqList.Clear();
        }
    }
}
