using System.Collections;
using Engine;

namespace PemoClient
{
    public enum AssetState { Unload = 0, Loading = 1, Loaded = 2 }

    /// <summary>The two content folders, each ending with "/".</summary>
    public static class AssetConfig
    {
        /// <summary>The packaged files folder + "/android/".</summary>
        public static string StreamingAssetsPath => Application.DataPath + "/android/";
        /// <summary>The persistent data folder + "/".</summary>
        public static string PersistentDataPath => Application.PersistentDataPath + "/";
    }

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
        readonly Queue<AssetLoadRequest> mAssetRequestCache = new();
        readonly LinkedList<int> mFinishRequestQueue = new();
        readonly Dictionary<string, List<string>> mDependencyMap = new(StringComparer.Ordinal);
        readonly Dictionary<string, StreamingAssetInfo> mStreamingAssetInfoDict = new(StringComparer.Ordinal);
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
            request.Reset();
            mAssetRequestCache.Enqueue(request);
        }

        void OnRequestFinish(AssetLoadRequest request)
        {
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
            mBundleInfoMap[key] = info;
            if (mDependencyMap.TryGetValue(key, out var deps)) info.InitDependency(deps);
            return info;
        }

        /// <summary>Registers a bundle's direct dependencies; a bundle already registered keeps its first list.</summary>
        public void AddDependency(string bundleName, List<string> depList)
        {
            if (string.IsNullOrEmpty(bundleName) || depList == null) return;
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
            if (info.IsUnloaded()) mStreamingAssetInfoDict.Remove(info.AssetPath);
            mStreamingAssetReqDict.Remove(id);
            mLoadingStreamingReqDict.Remove(id);
        }

        public Texture2D GetTexture2D_StreamingAsset(string assetPath)
            => assetPath != null && mStreamingAssetInfoDict.TryGetValue(assetPath, out var i) ? i.GetTexture2D() : null;

        public string GetText_StreamingAsset(string assetPath)
            => assetPath != null && mStreamingAssetInfoDict.TryGetValue(assetPath, out var i) ? i.GetText() : null;

        public void CheckStreamingRequests()
        {
            if (mLoadingStreamingReqDict.Count == 0) return;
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

    /// <summary>One asset request: its id, asset name and bundle, and how it ended.</summary>
    public class AssetLoadRequest
    {
        Action<AssetLoadRequest> mCallback;
        public int RequestID { get; private set; }
        public string AssetName { get; private set; }
        public AssetBundleInfo BundleInfo { get; private set; }
        public bool IsRunning { get; private set; }
        public bool IsSuccess { get; private set; }
        public bool IsCancel { get; set; }

        /// <summary>Sets the request up and holds its bundle open.</summary>
        public void Init(int reqID, AssetBundleInfo bundleInfo, string assetName, Action<AssetLoadRequest> callback)
        {
            RequestID = reqID; BundleInfo = bundleInfo; AssetName = assetName; mCallback = callback;
            IsCancel = false; IsRunning = true; IsSuccess = false;
            bundleInfo.AddRef();
        }

        public void OnLoadFinish(bool success)
        {
            IsSuccess = success;
            IsRunning = false;
            mCallback?.Invoke(this);
        }

        /// <summary>Lets go of the bundle.</summary>
        public void Reset()
        {
            BundleInfo?.DelRef();
            mCallback = null;
            BundleInfo = null;
        }
    }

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
            State = AssetState.Loading;
            foreach (var d in mDirDepsBundleList) d.StartLoadBundle();
            AssetManager.Instance.AddTask(new LoadBundleTask(this));
        }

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
            if (mRefCount++ == 0) foreach (var d in mDirDepsBundleList) d.AddRef();
        }

        public void DelRef()
        {
            if (mRefCount <= 0) return;
            if (--mRefCount == 0)
            {
                StartUnloadBundle();
                foreach (var d in mDirDepsBundleList) d.DelRef();
            }
        }

        public void StartUnloadBundle() => AssetManager.Instance.AddTask(new UnLoadBundleTask(this));

        /// <summary>The unload task's step: true when done (kept while referenced), false while loading.</summary>
        public bool TryUnload()
        {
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
            if (mAssetObjMap.TryGetValue(assetName, out var o) && o is AudioClip clip) AssetRelease.Release(clip);
            mAssetObjMap.Remove(assetName);
            mAssetRequestMap.Remove(assetName);
        }

        /// <summary>Forgets the process-wide bundle count and reported failures (a fresh test world).</summary>
        internal static void ResetCounters() { sAssetBundleNum = 0; sReportedFailures.Clear(); }

        public override string ToString() => AssetBundleName;
    }

    /// <summary>One loose packaged file shared by its file requests.</summary>
    public class StreamingAssetInfo
    {
        WebRequest mWWW;
        int mRefCount;
        Texture2D mTexture;
        bool mFailed;

        public string AssetPath { get; }
        public AssetState State { get; private set; } = AssetState.Unload;
        /// <summary>The read ended without the file's bytes (missing file, error, or it threw).</summary>
        public bool IsFailed => mFailed;
        public int RefCount => mRefCount;

        public StreamingAssetInfo(string assetPath) { AssetPath = assetPath; }

        public void LoadAssetAsync()
        {
            if (State != AssetState.Unload) return;
            State = AssetState.Loading;
            mFailed = false;
            if (AppInterface.StartCoroutine == null)
            {
                Log.Error("StreamingAssetInfo._LoadAssetAsync(): no routine runner for " + AssetPath);
                Finish(failed: true);
                return;
            }
            AppInterface.StartCoroutine(_LoadAssetAsync());
        }

        IEnumerator _LoadAssetAsync()
        {
            WebRequest req = null;
            // Packaged files only: a path that climbs out of the packaged folder or names another place is refused.
            if (!AssetPathCache.IsSafeRelative(AssetPath))
            {
                Log.Error("StreamingAssetInfo: refused the path \"" + AssetPath + "\" (absolute, with .. or not a packaged file)");
                Finish(failed: true);
                yield break;
            }
            try { req = WebRequest.Get(AssetManager.Instance.GetAbsolutePath(AssetPath)).Send(); }
            catch (Exception e)
            {
                Log.Error("StreamingAssetInfo._LoadAssetAsync(): " + e.Message);
                Finish(failed: true);
                yield break;
            }
            yield return req;
            if (State != AssetState.Loading) { req.Dispose(); yield break; } // released while reading
            try
            {
                if (req.IsError) Log.Warning("StreamingAssetInfo: " + AssetPath + ": " + req.Error);
                mWWW = req;
                Finish(failed: req.IsError);
            }
            catch (Exception e)
            {
                Log.Error("StreamingAssetInfo._LoadAssetAsync(): " + e.Message);
                mWWW = null;
                Finish(failed: true);
            }
        }

        void Finish(bool failed)
        {
            mFailed = failed;
            State = AssetState.Loaded;
        }

        public void AddRef() => mRefCount++;
        public void DelRef() { if (mRefCount > 0) mRefCount--; }

        public bool TryUnload()
        {
            if (mRefCount > 0) return false;
            mWWW?.Dispose();
            mWWW = null;
            mTexture = null;
            State = AssetState.Unload;
            return true;
        }

        public bool IsLoaded() => State == AssetState.Loaded;
        public bool IsUnloaded() => State == AssetState.Unload;

        public Texture2D GetTexture2D()
        {
            if (!IsLoaded() || mFailed || mWWW == null) return null;
            return mTexture ??= Texture2D.Decode(Path.GetFileNameWithoutExtension(AssetPath), mWWW.ResponseBytes);
        }

        public string GetText() => IsLoaded() && !mFailed && mWWW != null ? mWWW.ResponseText : null;
    }
}
