/*
 * Hands out numbered asset loads and reports their completion by polling. LoadAssetAsync finds or
 * makes the bundle's record, creates a request that references it, and queues tasks; Update runs
 * the scheduler, and a finished request comes back through OnRequestFinish into the finished
 * queue. Callers take the id with GetFinishRequest or TakeFinishRequest, read objects through the
 * getters, and end with UnLoad. Loose files follow a parallel path with one shared record per file
 * path and a check in Update. Call Start and register dependencies before the first use of a
 * bundle, because its record takes the mode and the dependency list when it is made.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.UI;

namespace PemoClient
{
    /// <summary>
    /// A bundle record moves from Unload to Loading to Loaded and back to Unload; Loaded also
    /// covers an attempt that opened no file.
    /// </summary>
    public enum AssetState { Unload = 0, Loading = 1, Loaded = 2 }

    /// <summary>
    /// Loads assets by bundle and asset name under request ids (from 1, never reused; 0 means
    /// none). Finished ids wait in a queue that callers drain by polling; a request holds its
    /// bundle and the bundle's dependencies open until it is released with <see cref="UnLoad"/>.
    /// All bundle work runs as tasks of the scheduler. Loose packaged files load under ids of
    /// their own.
    /// </summary>
    public class AssetManager : Singleton<AssetManager>
    {
        bool mIsResourceMode;
        AssetTaskManager mAssetTaskManager;
        readonly Dictionary<string, AssetBundleInfo> mBundleInfoMap = new(StringComparer.Ordinal);
        int mAssetReqID;
        readonly Dictionary<int, AssetLoadRequest> mAssetRequestMap = new();
        /// <summary>
        /// Freed request objects are reused, so an AssetLoadRequest kept after UnLoad may later
        /// describe another id.
        /// </summary>
        readonly Queue<AssetLoadRequest> mAssetRequestCache = new();
        /// <summary>
        /// A linked list because TakeFinishRequest removes ids from the middle. Ids of requests
        /// released after finishing can stay here until a poll skips them.
        /// </summary>
        readonly LinkedList<int> mFinishRequestQueue = new();
        readonly Dictionary<string, List<string>> mDependencyMap = new(StringComparer.Ordinal);
        readonly Dictionary<string, StreamingAssetInfo> mStreamingAssetInfoDict = new(StringComparer.Ordinal);
        /// <summary>
        /// Streaming ids count separately from asset ids, so both sets can contain 1; pass each id
        /// only to the methods of its own kind.
        /// </summary>
        int mStreamingAssetReqID;
        readonly Dictionary<int, StreamingAssetInfo> mStreamingAssetReqDict = new();
        readonly Dictionary<int, StreamingAssetInfo> mLoadingStreamingReqDict = new();
        readonly Queue<int> mFinishStreamingReqQueue = new();
        readonly List<int> mLoadedReqIds = new();

        /// <summary>A new manager starts with no task running and no bundle open anywhere.</summary>
        public AssetManager()
        {
            AssetTask.ResetCounters();
            AssetBundleInfo.ResetCounters();
        }

        public bool IsResourceMode => mIsResourceMode;
        /// <summary>True once <see cref="Start"/> has made the scheduler.</summary>
        public bool IsStarted => mAssetTaskManager != null;
        /// <summary>Kept for callers that ask by the setting's name.</summary>
        public bool ResRawMode => mIsResourceMode;
        internal AssetTaskManager TaskManager => mAssetTaskManager;

        /// <summary>Creates the scheduler and reads "ResRawMode"; teaches bundles the client's asset kinds.</summary>
        public void Start(IFrameStopwatch watch = null)
        {
            mAssetTaskManager = new AssetTaskManager(watch);
            mIsResourceMode = GameConfig.GetClientConfigBool("ResRawMode", false);
            BundleKinds.RegisterAll();
        }

        public void Update()
        {
            // Tasks run first; then files that have finished reading are moved to their queue, so
            // a caller polling after Update sees both kinds in the same frame.
            mAssetTaskManager?.Update();
            CheckStreamingRequests();
        }

        public void Stop() { }

        AssetTaskManager Scheduler => mAssetTaskManager ??= new AssetTaskManager();

        // ---- requests ----

        public int LoadAssetAsync(string bundleName, string assetName)
        {
            var info = GetBundleInfo(bundleName);
            if (info == null) return 0;
            // The request takes its reference and its map entry before its tasks are queued, so an
            // unload task already waiting finds the bundle in use and OnRequestFinish finds a live
            // id.
            var request = CreateLoadRequest(info, assetName);
            info.StartLoadAsset(request);
            return request.RequestID;
        }

        AssetLoadRequest CreateLoadRequest(AssetBundleInfo info, string assetName)
        {
            var request = mAssetRequestCache.Count > 0 ? mAssetRequestCache.Dequeue() : new AssetLoadRequest();
            mAssetReqID++;
            request.Init(mAssetReqID, info, assetName, OnRequestFinish);
            mAssetRequestMap[mAssetReqID] = request;
            return request;
        }

        void FreeLoadRequest(AssetLoadRequest request)
        {
            mAssetRequestMap.Remove(request.RequestID);
            // Reset drops the bundle reference, and dropping the last one queues the unload. It
            // must come before the object is pooled, since a later Init would overwrite BundleInfo
            // and that reference would never be given back.
            request.Reset();
            mAssetRequestCache.Enqueue(request);
        }

        void OnRequestFinish(AssetLoadRequest request)
        {
            // A request cancelled while running is freed here, at the end of its load, because its
            // task still held it until now.
            if (request.IsCancel) FreeLoadRequest(request);
            else mFinishRequestQueue.AddLast(request.RequestID);
        }

        /// <summary>The oldest finished live request with its success; 0 and false when none is waiting.</summary>
        public int GetFinishRequest(out bool success)
        {
            while (mFinishRequestQueue.First != null)
            {
                int id = mFinishRequestQueue.First.Value;
                mFinishRequestQueue.RemoveFirst();
                // Skips ids released after they finished: with 4 and 5 queued and 4 unloaded, the
                // call drops 4 and returns 5. The id returned stays live and holds its bundle
                // until UnLoad.
                if (mAssetRequestMap.TryGetValue(id, out var request))
                {
                    success = request.IsSuccess;
                    return id;
                }
            }
            success = false;
            return 0;
        }

        /// <summary>
        /// Takes one given id off the finished queue, leaving every other caller's ids in place;
        /// false while that request has not finished (or is not live).
        /// </summary>
        public bool TakeFinishRequest(int reqID, out bool success)
        {
            success = false;
            if (!mFinishRequestQueue.Remove(reqID)) return false;
            if (!mAssetRequestMap.TryGetValue(reqID, out var request)) return false;
            success = request.IsSuccess;
            return true;
        }

        /// <summary>Releases a request; a running one is freed when it finishes and never reaches the queue.</summary>
        public void UnLoad(int reqID)
        {
            if (!mAssetRequestMap.TryGetValue(reqID, out var request)) return;
            // For a running request this only marks it: the bundle stays referenced and
            // GetAssetLoadRequest still finds it until OnRequestFinish. A second call on a freed
            // id ends at the lookup above.
            request.IsCancel = true;
            if (!request.IsRunning) FreeLoadRequest(request);
        }

        public AssetLoadRequest GetAssetLoadRequest(int reqID) => mAssetRequestMap.TryGetValue(reqID, out var r) ? r : null;

        public int GetTaskNum() => mAssetTaskManager?.GetTaskNum() ?? 0;
        public void SetMaxTaskNum(int n) => AssetTask.SetMaxTaskNum(n);
        public void AddTask(AssetTask task) => Scheduler.AddTask(task);
        public void UnLoadUnuseAsset() => AddTask(new UnloadUnuseAssetTask());

        public void DelAssetRef(string bundleName, string assetName)
        {
            if (bundleName != null && mBundleInfoMap.TryGetValue(BundleKey(bundleName), out var info)) info.DelAssetRef(assetName);
        }

        // ---- bundle records ----

        /// <summary>Bundle names are case-blind: "Default.ab" and "default.ab" are one bundle.</summary>
        internal static string BundleKey(string bundleName) => bundleName.ToLowerInvariant();

        /// <summary>
        /// Records stay in the map after their bundle unloads, so dependants go on sharing the same
        /// record when it loads again. A null or empty name gives null and a logged error.
        /// </summary>
        public AssetBundleInfo GetBundleInfo(string bundleName)
        {
            if (string.IsNullOrEmpty(bundleName))
            {
                Log.Error("bundleName:" + bundleName);
                return null;
            }
            string key = BundleKey(bundleName);
            if (mBundleInfoMap.TryGetValue(key, out var info)) return info;
            info = new AssetBundleInfo(key, mIsResourceMode);
            // Stored before its dependencies are resolved: InitDependency calls back into this
            // method, and with A and B needing each other the inner call for A must find this
            // record or the recursion would not end.
            mBundleInfoMap[key] = info;
            if (mDependencyMap.TryGetValue(key, out var deps)) info.InitDependency(deps);
            return info;
        }

        /// <summary>Registers a bundle's direct dependencies; a bundle already registered keeps its first list.</summary>
        public void AddDependency(string bundleName, List<string> depList)
        {
            if (string.IsNullOrEmpty(bundleName) || depList == null) return;
            // Names are lower-cased into a new list, so later changes to depList have no effect. A
            // record already made has taken its list in GetBundleInfo and does not see one added
            // now.
            mDependencyMap.TryAdd(BundleKey(bundleName), depList.Select(BundleKey).ToList());
        }

        /// <summary>
        /// Raw script function: the manager, a bundle name and a table of dependency names register
        /// the dependencies and push true; any other arguments push false. Returns 1.
        /// </summary>
        public static int InitDependency(IScriptStack l)
        {
            if (l.GetTop() == 3 && l.ToObject(1) is AssetManager mgr && l.ToObject(2) is string name && l.ToObject(3) is Lua.LuaTable deps)
            {
                // The table is disposed once its values are copied to a list; entries that are not
                // strings become text in the invariant culture, so the number 1.5 gives "1.5"
                // under any locale.
                using (deps) mgr.AddDependency(name, deps.ToList().Select(d => d as string ?? Convert.ToString(d, System.Globalization.CultureInfo.InvariantCulture)).ToList());
                l.PushBoolean(true);
                return 1;
            }
            l.PushBoolean(false);
            return 1;
        }

        public int GetBundleNum() => AssetBundleInfo.AssetBundleNum;
        public int GetVersion() => 3;

        public string GetAbsolutePath(string assetPath)
        {
            var path = FileUtils.CombinePath(Application.DataPath, assetPath);
            return Path.IsPathRooted(path) ? "file://" + path : path;
        }

        public static AssetManager GetInstance() => Instance;

        // ---- getters ----

        AssetBundleInfo Known(string bundleName) => GetBundleInfo(bundleName);

        /// <summary>
        /// The getters start no load: they give null before the asset is loaded, after its bundle
        /// unloads, or, for the typed ones, when it has another type. Asking does create a missing
        /// bundle record, with the dependencies known at that moment.
        /// </summary>
        public object GetAssetObj(string bundleName, string assetName) => Known(bundleName)?.GetAssetObj(assetName);
        public T GetAssetObjWithType<T>(string bundleName, string assetName) where T : class => Known(bundleName)?.GetAssetObjWithType<T>(assetName);

        public Texture2D GetTexture2D(string bundleName, string assetName) => GetAssetObjWithType<Texture2D>(bundleName, assetName);
        public Material GetMaterial(string bundleName, string assetName) => GetAssetObjWithType<Material>(bundleName, assetName);
        public UIPrefabDesc GetUIPrefabDesc(string bundleName, string assetName) => GetAssetObjWithType<UIPrefabDesc>(bundleName, assetName);
        public UIAtlasDesc GetUIAtlasDesc(string bundleName, string assetName) => GetAssetObjWithType<UIAtlasDesc>(bundleName, assetName);
        public ModelPrefabDesc GetModelPrefabDesc(string bundleName, string assetName) => GetAssetObjWithType<ModelPrefabDesc>(bundleName, assetName);
        public ParticlePrefabDesc GetParticlePrefabDesc(string bundleName, string assetName) => GetAssetObjWithType<ParticlePrefabDesc>(bundleName, assetName);
        public ShaderDesc GetShaderDesc(string bundleName, string assetName) => GetAssetObjWithType<ShaderDesc>(bundleName, assetName);
        public Template GetSceneObject(string bundleName, string assetName) => GetAssetObjWithType<Template>(bundleName, assetName);
        public Font GetFont(string bundleName, string assetName) => GetAssetObjWithType<Font>(bundleName, assetName);
        public Mesh GetMesh(string bundleName, string assetName) => GetAssetObjWithType<Mesh>(bundleName, assetName);
        public TextAsset GetTextAsset(string bundleName, string assetName) => GetAssetObjWithType<TextAsset>(bundleName, assetName);
        public NavMeshData GetNavMeshData(string bundleName, string assetName) => GetAssetObjWithType<NavMeshData>(bundleName, assetName);
        public AudioClip GetAudioClipAsset(string bundleName, string assetName) => GetAssetObjWithType<AudioClip>(bundleName, assetName);

        public Sprite GetSprite(string bundleName, string spName) => Known(bundleName)?.GetSprite(spName);
        public Texture2D GetAlphaTexture(string bundleName, string name) => Known(bundleName)?.GetAlphaTexture(name);

        // ---- loose packaged files ----

        public int LoadStreamingAssetAsync(string assetPath)
        {
            // Each call gets its own id and adds one reference, while calls for the same path
            // share one record. A file already loaded is still reported through the queue, at the
            // next CheckStreamingRequests.
            var info = GetStreamingAssetInfo(assetPath);
            info.AddRef();
            info.LoadAssetAsync();
            mStreamingAssetReqID++;
            mStreamingAssetReqDict[mStreamingAssetReqID] = info;
            mLoadingStreamingReqDict[mStreamingAssetReqID] = info;
            return mStreamingAssetReqID;
        }

        /// <summary>The oldest finished live file request; success is false for a read that failed.</summary>
        public int GetFinishStreamingRequest(out bool success)
        {
            while (mFinishStreamingReqQueue.Count > 0)
            {
                int id = mFinishStreamingReqQueue.Dequeue();
                if (mStreamingAssetReqDict.TryGetValue(id, out var info))
                {
                    // A failed read can count as loaded too, which is how it reaches the queue;
                    // IsFailed then separates it from a success.
                    success = info.IsLoaded() && !info.IsFailed;
                    return id;
                }
            }
            success = false;
            return 0;
        }

        public void UnloadStreamingAsset(int id)
        {
            if (!mStreamingAssetReqDict.TryGetValue(id, out var info)) return;
            info.DelRef();
            info.TryUnload();
            // The record leaves the map only when it reports itself unloaded; otherwise it stays,
            // and other ids on the path go on using it.
            if (info.IsUnloaded()) mStreamingAssetInfoDict.Remove(info.AssetPath);
            mStreamingAssetReqDict.Remove(id);
            // Removing a still loading id here keeps it from being queued later; one already
            // queued is skipped by GetFinishStreamingRequest.
            mLoadingStreamingReqDict.Remove(id);
        }

        public Texture2D GetTexture2D_StreamingAsset(string assetPath)
            => assetPath != null && mStreamingAssetInfoDict.TryGetValue(assetPath, out var i) ? i.GetTexture2D() : null;

        public string GetText_StreamingAsset(string assetPath)
            => assetPath != null && mStreamingAssetInfoDict.TryGetValue(assetPath, out var i) ? i.GetText() : null;

        public void CheckStreamingRequests()
        {
            if (mLoadingStreamingReqDict.Count == 0) return;
            // Ids are gathered first and moved afterwards, so the dictionary is not changed while
            // it is being enumerated. Taking each id out of the loading map makes it reach the
            // queue once.
            mLoadedReqIds.Clear();
            foreach (var (id, info) in mLoadingStreamingReqDict)
                if (info.IsLoaded()) mLoadedReqIds.Add(id);
            foreach (var id in mLoadedReqIds)
            {
                mFinishStreamingReqQueue.Enqueue(id);
                mLoadingStreamingReqDict.Remove(id);
            }
        }

        public StreamingAssetInfo GetStreamingAssetInfo(string assetPath)
        {
            assetPath ??= "";
            if (!mStreamingAssetInfoDict.TryGetValue(assetPath, out var info))
            {
                info = new StreamingAssetInfo(assetPath);
                mStreamingAssetInfoDict[assetPath] = info;
            }
            return info;
        }
    }
}
