using Engine;

namespace PemoClient
{
    /// <summary>
    /// Asset loads by bundle and asset name under polled request ids (from 1; 0 means none).
    /// No asset bundles ship with the desktop build yet: every load finishes as failed on the
    /// next update, and typed getters give nothing.
    /// </summary>
    public class AssetManager : Singleton<AssetManager>
    {
        int mNextId;
        bool mResRawMode;
        readonly Queue<(int id, bool ok)> mFinished = new();
        readonly List<int> mPending = new();

        public bool ResRawMode => mResRawMode;

        public void Start()
        {
            mResRawMode = GameConfig.GetClientConfigBool("ResRawMode", false);
        }

        public void Update()
        {
            foreach (var id in mPending) mFinished.Enqueue((id, false));
            mPending.Clear();
        }

        public int LoadAssetAsync(string bundleName, string assetName)
        {
            int id = ++mNextId;
            Log.Warning("AssetManager: bundle " + bundleName + " is not available (" + assetName + ")");
            mPending.Add(id);
            return id;
        }

        /// <summary>Tasks held by the scheduler.</summary>
        public int GetTaskNum() => mPending.Count;

        /// <summary>Takes one finished request off the queue; 0 when none is waiting.</summary>
        public int GetFinishRequest(out bool success)
        {
            if (mFinished.Count == 0) { success = false; return 0; }
            var f = mFinished.Dequeue();
            success = f.ok;
            return f.id;
        }

        public T GetAssetObjWithType<T>(string bundleName, string assetName) where T : class => null;

        public static AssetManager GetInstance() => Instance;
    }

    /// <summary>The asset path cache; its path database is opened only by the boot chain.</summary>
    public class AssetPathCache : Singleton<AssetPathCache>
    {
        public void CloseDB() { }
        public static AssetPathCache GetInstance() => Instance;
    }
}
