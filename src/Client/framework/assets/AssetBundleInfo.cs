/*
 * Tracks one bundle through unloaded, loading and loaded, and keeps it open while its reference
 * count is above zero. A request adds a reference, then StartLoadAsset queues the bundle task
 * followed by the asset task; LoadAssetBundleAsync and LoadAssetAsync start the reads, and
 * OnAssetBundleLoaded and OnAssetObjLoaded store the results. The last DelRef queues an unload
 * task, whose step, TryUnload, checks the count again. Resource mode opens no bundle file but uses
 * the same states. Dependencies are records of the same kind, shared through AssetManager.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Logging;
using Engine.UI;

namespace PemoClient
{
    /// <summary>
    /// The record of one bundle name: load state, direct dependencies, references (requests and
    /// dependants), the open bundle and the objects loaded from it.
    /// </summary>
    public class AssetBundleInfo
    {
        public static readonly string AtlasDescAssetName = "ui_atlas_desc";
        static int sAssetBundleNum;
        static readonly HashSet<string> sReportedFailures = new(StringComparer.Ordinal);

        public string AssetBundleName { get; }
        public AssetState State { get; private set; } = AssetState.Unload;
        int mRefCount;
        readonly bool mResourceMode;
        readonly List<AssetBundleInfo> mDirDepsBundleList = new();
        AssetBundle mAssetBundle;
        readonly Dictionary<string, object> mAssetObjMap = new(StringComparer.Ordinal);
        bool mAtlasDescLoaded;
        UIAtlasDesc mAtlasDesc;
        AssetBundleCreateRequest mAssetBundleRequest;
        readonly Dictionary<string, AssetBundleRequest> mAssetRequestMap = new(StringComparer.Ordinal);

        public AssetBundleInfo(string name, bool resourceMode)
        {
            AssetBundleName = name;
            mResourceMode = resourceMode;
        }

        public static int AssetBundleNum => sAssetBundleNum;
        public int RefCount => mRefCount;
        public IReadOnlyList<AssetBundleInfo> Dependencies => mDirDepsBundleList;
        public bool IsLoaded => State == AssetState.Loaded;
        public bool IsDependencesLoaded => mDirDepsBundleList.All(d => d.IsLoaded);
        /// <summary>The open bundle; none in resource mode or when its file could not be read.</summary>
        public AssetBundle Bundle => mAssetBundle;

        public void InitDependency(List<string> names)
        {
            foreach (var n in names)
            {
                var dep = AssetManager.Instance.GetBundleInfo(n);
                if (dep != null) mDirDepsBundleList.Add(dep);
            }
        }

        public void StartLoadAsset(AssetLoadRequest req)
        {
            StartLoadBundle();
            AssetManager.Instance.AddTask(new LoadAssetTask(this, req));
        }

        /// <summary>Only from <see cref="AssetState.Unload"/>: dependencies' tasks are queued before this bundle's.</summary>
        public void StartLoadBundle()
        {
            if (State != AssetState.Unload) return;
            // Set before the recursion, so a dependency shared by two bundles is queued once and a
            // cycle ends here: with A needing B and B needing A, B's call back to A finds Loading
            // and returns.
            State = AssetState.Loading;
            foreach (var d in mDirDepsBundleList) d.StartLoadBundle();
            AssetManager.Instance.AddTask(new LoadBundleTask(this));
        }

        /// <summary>
        /// Null means there is no operation to wait for: resource mode, or no path for the name.
        /// Repeated calls get the same operation until UnloadSelf clears it.
        /// </summary>
        public AsyncOperation LoadAssetBundleAsync()
        {
            if (mResourceMode) return null;
            if (mAssetBundleRequest != null) return mAssetBundleRequest;
            var path = AssetPathCache.Instance.GetBundlePath(AssetBundleName);
            if (path == null) return null;
            mAssetBundleRequest = AssetBundle.LoadFromFileAsync(path);
            return mAssetBundleRequest;
        }

        public void OnAssetBundleLoaded()
        {
            // Loaded means the attempt has ended, not that a file is open: without an operation or
            // after a failed read, mAssetBundle stays null and LoadAssetAsync returns null outside
            // resource mode.
            State = AssetState.Loaded;
            sAssetBundleNum++;
            var op = mAssetBundleRequest;
            if (op == null) return;
            mAssetBundle = op.AssetBundle;
            if (mAssetBundle == null && sReportedFailures.Add(op.Path + "|" + op.Error))
                Log.Error("Bundle " + AssetBundleName + " cannot be read from " + op.Path + ": " + op.Error);
        }

        /// <summary>The resource path of an asset in resource mode: bundle name up to its last ".", "/", asset.</summary>
        internal static string ResourcePath(string bundleName, string assetName, bool iosRawMode)
        {
            // For example "layout/main.ab" with "login" gives "layout/main/login", or
            // "layout_ios/main/login" in iOS raw mode. The "ui" prefix is tested with its slash,
            // so "uikit/a" is unchanged.
            string path = RawAssets.FolderOf(bundleName) + "/" + assetName;
            if (iosRawMode)
            {
                if (path.StartsWith("layout", StringComparison.Ordinal)) path = "layout_ios" + path["layout".Length..];
                else if (path.StartsWith("ui/", StringComparison.Ordinal)) path = "ui_ios/" + path["ui/".Length..];
            }
            return path;
        }

        public AsyncOperation LoadAssetAsync(string assetName)
        {
            assetName ??= "";
            if (mAssetRequestMap.TryGetValue(assetName, out var started)) return started;
            AssetBundleRequest op;
            if (mResourceMode)
                op = RawAssets.LoadAsync(ResourcePath(AssetBundleName, assetName, GameConfig.GetClientConfigBool("IOSResRawMode", false)));
            else if (mAssetBundle == null)
                return null;
            else
                op = mAssetBundle.LoadAssetAsync(assetName);
            mAssetRequestMap[assetName] = op;
            return op;
        }

        /// <summary>
        /// Copies the operation's result under the asset name. A null result would be stored too,
        /// so IsAssetObjLoaded can be true while GetAssetObj returns null.
        /// </summary>
        public void OnAssetObjLoaded(string assetName)
        {
            if (assetName == null || mAssetObjMap.ContainsKey(assetName)) return;
            if (mAssetRequestMap.TryGetValue(assetName, out var op)) mAssetObjMap[assetName] = op.Asset;
        }

        public bool IsAssetObjLoaded(string name) => name != null && mAssetObjMap.ContainsKey(name);
        public object GetAssetObj(string name) => name != null && mAssetObjMap.TryGetValue(name, out var o) ? o : null;
        public T GetAssetObjWithType<T>(string name) where T : class => GetAssetObj(name) as T;

        UIAtlasDesc AtlasDesc()
        {
            // The descriptor must first have been loaded as an asset under this name; until then
            // sprite lookups give null and the next call looks again.
            if (!mAtlasDescLoaded && mAssetObjMap.TryGetValue(AtlasDescAssetName, out var o))
            {
                mAtlasDescLoaded = true;
                mAtlasDesc = o as UIAtlasDesc;
            }
            return mAtlasDesc;
        }

        public Sprite GetSprite(string spName) => AtlasDesc()?.GetSprite(spName);
        public Texture2D GetAlphaTexture(string name) => AtlasDesc()?.GetAlphaTexture(name);

        public void AddRef()
        {
            // Only the step from 0 to 1 reaches the dependencies: three requests on one bundle
            // hold each dependency once, and DelRef mirrors this at the step back to 0.
            if (mRefCount++ == 0) foreach (var d in mDirDepsBundleList) d.AddRef();
        }

        public void DelRef()
        {
            if (mRefCount <= 0) return;
            if (--mRefCount == 0)
            {
                // Queued before the dependencies are let go, so this bundle's unload task enters
                // the queue ahead of theirs.
                StartUnloadBundle();
                foreach (var d in mDirDepsBundleList) d.DelRef();
            }
        }

        public void StartUnloadBundle() => AssetManager.Instance.AddTask(new UnLoadBundleTask(this));

        /// <summary>The unload task's step: true when done (kept while referenced), false while loading.</summary>
        public bool TryUnload()
        {
            // A reference taken after the task was queued keeps the bundle: count 1 to 0 queues
            // the task, a new request makes it 1, and the task ends here with nothing unloaded.
            if (mRefCount > 0) return true;
            switch (State)
            {
                case AssetState.Loading: return false;
                case AssetState.Unload: return true;
                default: UnloadSelf(); return true;
            }
        }

        public void UnloadSelf()
        {
            if (State != AssetState.Loaded) Log.Error(string.Format("Invalid Unload Bundle {0}", AssetBundleName));
            mAssetBundle?.Unload(true);
            mAssetBundle = null;
            // Dropping the old operation lets the next load open the file again; left in place,
            // LoadAssetBundleAsync would hand it back.
            mAssetBundleRequest = null;
            State = AssetState.Unload;
            mAssetObjMap.Clear();
            mAssetRequestMap.Clear();
            mAtlasDescLoaded = false;
            mAtlasDesc = null;
            sAssetBundleNum--;
        }

        public void DelAssetRef(string assetName)
        {
            if (assetName == null) return;
            // Audio clips are released explicitly; other objects are only forgotten. With both
            // entries gone, the next LoadAssetAsync for this name starts a new operation.
            if (mAssetObjMap.TryGetValue(assetName, out var o) && o is AudioClip clip) AssetRelease.Release(clip);
            mAssetObjMap.Remove(assetName);
            mAssetRequestMap.Remove(assetName);
        }

        /// <summary>Forgets the process-wide bundle count and reported failures (a fresh test world).</summary>
        internal static void ResetCounters() { sAssetBundleNum = 0; sReportedFailures.Clear(); }

        public override string ToString() => AssetBundleName;
    }
}
