using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using Engine.Timing;

namespace PemoClient
{
    /// <summary>
    /// The hot-update manager. Fetches the resource version, the file list and the script list
    /// from the resource server, compares the file list with what the device holds, hands the
    /// changed files to the download engine highest priority first, counts bytes and files for
    /// the progress display and saves a checked script list for the script host. The boot states
    /// start each step and poll its flags every frame.
    /// </summary>
    public class ResDownloadMgr : Singleton<ResDownloadMgr>
    {
        /// <summary>The largest file a file list may name; a larger (or negative) size is a bad line.</summary>
        public const int MaxListedFileSize = 512 * 1024 * 1024;
        /// <summary>The most a fetched version, file list or script list may hold as it comes (compressed).</summary>
        public const int MaxFetchedBytes = 4 * 1024 * 1024;
        /// <summary>The player's line on the loading screen when an update went wrong and the game goes on with what it holds.</summary>
        public const string UpdateFailedWords = "资源更新未完成，将使用已有资源继续游戏。";
        /// <summary>Changed or malformed file-list lines read per frame.</summary>
        const int CompareLinesPerFrame = 101;

        /// <summary>
        /// Counts attempts in total, the first one included, not extra tries after it.
        /// </summary>
        public int MaxRetryCount = 3;
        /// <summary>
        /// Created with the manager and stopped by Shutdown; it does the transfers, while this
        /// class decides what is queued and in which order.
        /// </summary>
        public ResDownloader mResDownloader { get; private set; }
        /// <summary>
        /// Part of both list names, so the version fetch has to succeed before the lists are
        /// requested. A failed fetch leaves the earlier value in place.
        /// </summary>
        public int NewVersion { get; private set; }

        public bool IsGetVersionFinish { get; private set; }
        public bool IsGetVersionSuccess { get; private set; }
        int mGetVersionRetryCount;

        /// <summary>
        /// Holds the unpacked list, ready for CompareFileListIter to read; null until a fetch
        /// succeeds.
        /// </summary>
        byte[] mFileListData;
        public bool IsGetFileListFinish { get; private set; }
        public bool IsGetFileListSuccess { get; private set; }
        int mGetFileListRetryCount;

        /// <summary>
        /// Holds the list still zipped, unlike mFileListData, because these exact bytes are saved
        /// and ScriptManager unpacks them itself.
        /// </summary>
        byte[] mScriptListData;
        public bool IsGetScriptListFinish { get; private set; }
        public bool IsGetScriptListSuccess { get; private set; }
        int mGetScriptListRetryCount;

        public bool IsCheckScriptListFinish { get; private set; }
        /// <summary>The last check saved the fetched script list for the script host.</summary>
        public bool IsCheckScriptListSuccess { get; private set; }

        /// <summary>
        /// Tasks a worker was already using when StartDownload ran. They count towards the new run
        /// but are not queued a second time.
        /// </summary>
        readonly List<ResDownloadTask> mResDownloadingTaskList = new();
        /// <summary>
        /// Tasks waiting for the engine, sorted by rising priority; OnUpdate takes them from the
        /// end.
        /// </summary>
        readonly List<ResDownloadTask> mResTaskList = new();
        /// <summary>
        /// Keyed by bundle name with exact, case-sensitive matching. A failed or cancelled task
        /// stays here, so it still counts as needed.
        /// </summary>
        Dictionary<string, ResDownloadTask> mResTaskMap = new(StringComparer.Ordinal);

        public bool IsCompareFileListFinish { get; private set; }
        public bool IsCompareFileListSuccess { get; private set; }
        public bool HasNewFileNeedDownload { get; private set; }

        /// <summary>
        /// Grows by the listed size of a whole file when that file ends, not by the bytes as they
        /// arrive.
        /// </summary>
        public int DownloadCurLen { get; private set; }
        public int DownloadTotalLen { get; private set; }
        public int DownloadCurNum { get; private set; }
        public int DownloadTotalNum { get; private set; }
        /// <summary>
        /// The number of the current run. New tasks carry tag 0 and the first StartDownload makes
        /// this 1, so a task that was not selected cannot match it.
        /// </summary>
        int mDownloadTag;
        /// <summary>
        /// Kept so that Shutdown can stop the loop; null when no routine runner was bound at
        /// construction.
        /// </summary>
        Routine mUpdateRoutine;

        /// <summary>
        /// Something of this start's update went wrong (a fetch, a refused line, a file, the
        /// script list): the game goes on with what the device holds and tells the player so.
        /// Cleared when a new version check starts.
        /// </summary>
        public bool UpdateFailed { get; private set; }
        /// <summary>The first thing that went wrong, for the log.</summary>
        public string FailureReason { get; private set; }

        void Fail(string reason)
        {
            if (UpdateFailed) return;
            UpdateFailed = true;
            FailureReason = reason;
        }

        /// <summary>Whether a manager exists and its update went wrong, without making one.</summary>
        public static bool HasFailedUpdate => _Instance?.UpdateFailed == true;

        public ResDownloadMgr()
        {
            mResDownloader = new ResDownloader();
            // The callbacks are set before Start, so the engine has them from its first moment of
            // work.
            mResDownloader.mReceiveCallBack = OnDownloadData;
            mResDownloader.mDownloadFinishCallBack = OnDownloadFinish;
            mResDownloader.Start();
            // The runner must be bound before the manager is first created: this is the one place
            // that starts the loop which hands tasks to the engine.
            if (AppInterface.StartCoroutine != null) mUpdateRoutine = AppInterface.StartCoroutine(OnUpdate());
        }

        // ---- read by tests and the progress display ----
        internal byte[] FileListData => mFileListData;
        internal byte[] ScriptListData => mScriptListData;
        internal IReadOnlyDictionary<string, ResDownloadTask> TaskMap => mResTaskMap;
        internal IReadOnlyList<ResDownloadTask> WaitingTasks => mResTaskList;
        internal IReadOnlyList<ResDownloadTask> HeldTasks => mResDownloadingTaskList;
        internal int DownloadTag => mDownloadTag;

        /// <summary>Ends the engine's workers and thread and the hand-over routine of the manager, when there is one, and forgets it.</summary>
        public static void Shutdown()
        {
            var mgr = _Instance;
            if (mgr == null) return;
            // The loop stops before the engine, so it cannot hand a task to an engine that has
            // already been stopped.
            mgr.mUpdateRoutine?.Stop();
            mgr.mResDownloader.Stop();
            DestroyInstance();
        }

        // ---- fetches ----

        public void StartGetVersion()
        {
            mGetVersionRetryCount = 0;
            IsGetVersionFinish = IsGetVersionSuccess = false;
            UpdateFailed = false;
            FailureReason = null;
            Run(GetVersionIter(1));
        }

        public void StartGetFileList()
        {
            // Dropping the old list means a comparison after a failed fetch ends without success
            // instead of working from outdated data.
            mFileListData = null;
            mGetFileListRetryCount = 0;
            IsGetFileListFinish = IsGetFileListSuccess = false;
            Run(GetFileListIter(1));
        }

        public void StartGetScriptList()
        {
            mScriptListData = null;
            mGetScriptListRetryCount = 0;
            IsGetScriptListFinish = IsGetScriptListSuccess = false;
            Run(GetScriptListIter(1));
        }

        public void StartCompareFileList()
        {
            // Cleared before the routine starts, so a caller polling the flags cannot mistake the
            // last comparison's result for this one's.
            HasNewFileNeedDownload = IsCompareFileListFinish = IsCompareFileListSuccess = false;
            Run(CompareFileListIter());
        }

        static void Run(IEnumerator routine)
        {
            if (AppInterface.StartCoroutine == null) { Log.Error("ResDownloadMgr: no routine runner is bound"); return; }
            AppInterface.StartCoroutine(routine);
        }

        /// <summary>
        /// A missing key becomes empty text, so the address check and the joins below work on a
        /// string rather than null.
        /// </summary>
        static string ServerKey(string key) => GameConfig.GetServerConfig(key) ?? "";

        /// <summary>
        /// The random number makes a repeated address unlikely, so a cache on the way is unlikely
        /// to answer with an old version.
        /// </summary>
        string VersionUrl() => ServerKey("version_url") + "android/versionx?n=" + Rng.Range(0, 10000000).ToString(CultureInfo.InvariantCulture);
        /// <summary>
        /// The configured address has to end in a slash, because the folder name is appended
        /// directly to it.
        /// </summary>
        string ResBase() => ServerKey("res_url") + "android/";

        /// <summary>
        /// The resource server is reached over HTTPS, or over plain HTTP on this machine only:
        /// what it sends decides which files are written.
        /// </summary>
        static bool Allowed(string key)
        {
            var url = ServerKey(key);
            if (UpdatePaths.IsAllowedAddress(url)) return true;
            Log.Error("ResDownloadMgr: refused the server address " + key + " \"" + url + "\": only HTTPS, or plain HTTP to a loopback address");
            return false;
        }

        IEnumerator GetVersionIter(float delay)
        {
            yield return new WaitSeconds(delay);
            if (!Allowed("version_url")) { IsGetVersionFinish = true; IsGetVersionSuccess = false; Fail("version address refused"); yield break; }
            yield return HttpRequest.CreateGetRequestItor(VersionUrl(), MaxFetchedBytes, OnGetResVersionSuccess, OnGetResVersionFail);
        }

        IEnumerator GetFileListIter(float delay)
        {
            yield return new WaitSeconds(delay);
            if (!Allowed("res_url")) { IsGetFileListFinish = true; IsGetFileListSuccess = false; Fail("resource address refused"); yield break; }
            var url = ResBase() + string.Format(CultureInfo.InvariantCulture, "filelistx2_{0}.db", NewVersion);
            yield return HttpRequest.CreateGetRequestItor(url, MaxFetchedBytes, OnGetFileListSuccess, OnGetFileListFail);
        }

        IEnumerator GetScriptListIter(float delay)
        {
            yield return new WaitSeconds(delay);
            if (!Allowed("res_url")) { IsGetScriptListFinish = true; IsGetScriptListSuccess = false; Fail("resource address refused"); yield break; }
            var url = ResBase() + string.Format(CultureInfo.InvariantCulture, "script_list_{0}.db", NewVersion);
            yield return HttpRequest.CreateGetRequestItor(url, MaxFetchedBytes, OnGetScriptListSuccess, OnGetScriptListFail);
        }

        public void OnGetResVersionSuccess(byte[] versionData)
        {
            IsGetVersionFinish = true;
            var text = Encoding.UTF8.GetString(versionData ?? Array.Empty<byte>());
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) { NewVersion = v; IsGetVersionSuccess = true; }
            else
            {
                Log.Error("Get ResVersion Fail : the version \"" + text + "\" is not a number");
                IsGetVersionSuccess = false;
                Fail("version not a number");
            }
        }

        public void OnGetResVersionFail(string msg)
        {
            Log.Error(string.Format("Get ResVersion Fail : {0}", msg));
            if (!Retried(ref mGetVersionRetryCount, GetVersionIter)) { IsGetVersionFinish = true; IsGetVersionSuccess = false; Fail("version: " + msg); }
        }

        public void OnGetFileListSuccess(byte[] fileListData)
        {
            var data = fileListData == null || fileListData.Length == 0 ? null : ZipUtility.UnzipData(fileListData);
            // An empty reply, or one that does not unpack to any data, is treated like a failed
            // request and uses up an attempt.
            if (data == null || data.Length == 0) { OnGetFileListFail("FileList Data Not Correct!"); return; }
            mFileListData = data;
            IsGetFileListFinish = IsGetFileListSuccess = true;
        }

        public void OnGetFileListFail(string msg)
        {
            Log.Error(msg);
            if (!Retried(ref mGetFileListRetryCount, GetFileListIter)) { IsGetFileListFinish = true; IsGetFileListSuccess = false; Fail("file list: " + msg); }
        }

        public void OnGetScriptListSuccess(byte[] scriptListData)
        {
            // Unpacked here just to prove that the archive is readable; the result is dropped and
            // the zipped bytes are kept.
            var data = scriptListData == null || scriptListData.Length == 0 ? null : ZipUtility.UnzipData(scriptListData);
            if (data == null || data.Length == 0) { OnGetScriptListFail("ScriptList Data Not Correct!"); return; }
            mScriptListData = scriptListData;
            IsGetScriptListFinish = IsGetScriptListSuccess = true;
        }

        public void OnGetScriptListFail(string msg)
        {
            Log.Error(string.Format("Get ScriptList Fail : {0}", msg));
            if (!Retried(ref mGetScriptListRetryCount, GetScriptListIter)) { IsGetScriptListFinish = true; IsGetScriptListSuccess = false; Fail("script list: " + msg); }
        }

        /// <summary>Counts a failed attempt and starts the fetch again a second later while attempts remain; false once they are used up.</summary>
        bool Retried(ref int count, Func<float, IEnumerator> fetch)
        {
            // With a limit of 3, the first and second failures raise the count to 1 and 2 and
            // start the fetch again; the third reaches 3 and returns false, so three requests are
            // made in all.
            if (++count >= MaxRetryCount) return false;
            Run(fetch(1));
            return true;
        }

        // ---- comparison ----

        IEnumerator CompareFileListIter()
        {
            if (mFileListData == null || (!Allowed("res_url")))
            {
                IsCompareFileListFinish = true;
                IsCompareFileListSuccess = false;
                yield break;
            }
            string baseUrl = ResBase();
            mResTaskMap = new Dictionary<string, ResDownloadTask>(StringComparer.Ordinal);
            var cache = AssetPathCache.Instance;
            int count = 0;
            using (var reader = new StringReader(TextAsset.DecodeUtf8(mFileListData)))
            {
                string line;
                while ((line = reader.ReadLine()) != null)
                {
                    if (line.Length == 0) continue;
                    var fields = line.Split('|');
                    if (fields.Length == 5)
                    {
                        var crc = cache.GetFileCrc(fields[0]);
                        if (crc != null && crc == fields[3]) continue;
                        // A size or checksum that does not read as a number would be fetched, and fail, three times.
                        bool sized = int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out int size);
                        bool summed = ulong.TryParse(fields[3], NumberStyles.None, CultureInfo.InvariantCulture, out ulong crc32) && crc32 <= uint.MaxValue;
                        string refused = !sized || size > MaxListedFileSize ? "the listed size \"" + fields[2] + "\" is not a whole number from 0 to " + MaxListedFileSize
                            : !summed ? "the checksum \"" + fields[3] + "\" is not a whole number below 2^32"
                            : !UpdatePaths.IsSafeFilePath(fields[1]) ? "the file path \"" + fields[1] + "\" would leave the data folder"
                            : null;
                        if (refused != null)
                        {
                            Log.Error("ResDownloadMgr: skipped " + fields[0] + ": " + refused);
                            Fail("file list line refused");
                        }
                        else if (!mResTaskMap.ContainsKey(fields[0]))
                        {
                            mResTaskMap.Add(fields[0], new ResDownloadTask
                            {
                                bundleName = fields[0], filePath = fields[1], url = baseUrl + fields[1],
                                fileSize = size, crc32 = crc32, priority = ParseInt(fields[4]),
                                tag = 0, isDownloading = false,
                            });
                        }
                    }
                    if (++count >= CompareLinesPerFrame)
                    {
                        count = 0;
                        yield return null;
                    }
                }
            }
            yield return null;
            IsCompareFileListFinish = true;
            IsCompareFileListSuccess = true;
            HasNewFileNeedDownload = mResTaskMap.Count > 0;
        }

        /// <summary>
        /// Text that is not a number, or does not fit an int, gives 0, so an unreadable priority
        /// ranks as 0.
        /// </summary>
        static int ParseInt(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

        // ---- downloads ----

        public void StartDownload(int priority)
        {
            DownloadCurLen = DownloadTotalLen = DownloadCurNum = DownloadTotalNum = 0;
            // Raising the tag separates the runs: a task still carrying an older tag no longer
            // adds to the progress when it ends.
            mDownloadTag++;
            mResTaskList.Clear();
            mResDownloadingTaskList.Clear();
            foreach (var task in mResTaskMap.Values)
            {
                // Already handed to the engine but not yet in use by a worker: it remains queued
                // there, so adding it again would queue it twice. It keeps its old tag and stays
                // out of the new totals.
                if (task.isDownloading && !task.isUsing) continue;
                // The argument is a lower bound: with 5, tasks of priority 5 and above are taken
                // and the others remain in the map for a later run.
                if (task.priority < priority) continue;
                DownloadTotalNum++;
                DownloadTotalLen += task.fileSize;
                task.tag = mDownloadTag;
                task.retryCount = 0;
                // A task in use has received the new tag above, so its end counts for this run
                // although it is not queued again.
                if (task.isUsing)
                {
                    Log.Warning("资源" + task.bundleName + "正在下载，不加入新的下载队列，放到正在下载队列中!" + task.filePath);
                    mResDownloadingTaskList.Add(task);
                }
                else mResTaskList.Add(task);
            }
            SortResByPriority();
        }

        /// <summary>
        /// Priorities 1, 5 and 3 become 1, 3, 5. Since OnUpdate takes the last item, 5 goes first,
        /// and removing from the end moves no other items.
        /// </summary>
        void SortResByPriority() => mResTaskList.Sort((a, b) => a.priority.CompareTo(b.priority));

        IEnumerator OnUpdate()
        {
            while (true)
            {
                mResDownloader.Update();
                // Hands over at most one task per frame, and none while the engine reports full
                // work; the rest wait here, where CancelDownloadBundle can still remove them.
                if (mResTaskList.Count > 0 && !mResDownloader.IsFullWork())
                {
                    var task = mResTaskList[^1];
                    // Marked before the hand-over, so the task already counts as queued by the
                    // time the engine knows it.
                    task.isDownloading = true;
                    mResTaskList.RemoveAt(mResTaskList.Count - 1);
                    mResDownloader.AddDownloadTask(task);
                }
                yield return null;
            }
        }

        public void SetTreadNum(int num) => mResDownloader.SetThreadNum(num);

        public void AddResPriority(string bundleName, int priority)
        {
            // Changes the number but not the place in the waiting list; the sort in StartDownload
            // applies it. Names without a task are ignored.
            if (bundleName != null && mResTaskMap.TryGetValue(bundleName, out var task)) task.priority += priority;
        }

        /// <summary>
        /// Stays true through waiting, downloading and failure, and turns false when
        /// OnDownloadFinish removes the task after a success.
        /// </summary>
        public bool NeedDownload(string bundleName) => bundleName != null && mResTaskMap.ContainsKey(bundleName);

        /// <summary>
        /// Returns a copy, so a caller can walk the names while finished downloads are removed from
        /// the map.
        /// </summary>
        public List<string> GetDownLoadList() => mResTaskMap.Keys.ToList();

        /// <summary>
        /// Sums the tasks still in the map, whether or not a run selected them, so the result falls
        /// as files succeed. DownloadTotalLen, by contrast, is fixed when a run starts.
        /// </summary>
        public int GetAllDownloadLen()
        {
            int sum = 0;
            foreach (var t in mResTaskMap.Values) sum += t.fileSize;
            return sum;
        }

        public int GetDownloadLenByPriority(int priority)
        {
            // Uses the same lower bound as StartDownload, so it can give the size of a run before
            // it starts.
            int sum = 0;
            foreach (var t in mResTaskMap.Values) if (t.priority >= priority) sum += t.fileSize;
            return sum;
        }

        public void CancelDownloadBundle(string bundleName)
        {
            ResDownloadTask task = null;
            // Only a task that is neither complete nor in use is taken off the waiting list. The
            // map entry stays, so NeedDownload still answers true after a cancel.
            if (bundleName != null && mResTaskMap.TryGetValue(bundleName, out task) && !task.result && !task.isUsing)
                mResTaskList.Remove(task);
            mResDownloader.RemoveDownloadTask(task);
        }

        public void CancelDownloadBundleList(IEnumerable<string> bundleNameList)
        {
            if (bundleNameList == null) return;
            foreach (var name in bundleNameList) CancelDownloadBundle(name);
        }

        public bool IsBundlesDownloadSuccess(IEnumerable<string> bundles)
        {
            // Names without a task count as done, because the device's copy is current or the task
            // was removed after its success. No list at all therefore also gives true.
            if (bundles == null) return true;
            foreach (var name in bundles)
                if (name != null && mResTaskMap.TryGetValue(name, out var t) && !t.result) return false;
            return true;
        }

        /// <summary>
        /// Does nothing with the received bytes: progress moves in OnDownloadFinish, file by file.
        /// </summary>
        public void OnDownloadData(int len, int tag) { }

        public void OnDownloadFinish(string bundleName, bool success)
        {
            if (bundleName == null || !mResTaskMap.TryGetValue(bundleName, out var task)) return;
            task.isDownloading = false;
            if (task.tag == mDownloadTag)
            {
                DownloadCurNum++;
                DownloadCurLen += task.fileSize;
            }
            if (success) mResTaskMap.Remove(bundleName);
            else Fail("download of " + bundleName + " failed");
        }

        // ---- script list ----

        /// <summary>
        /// Saves the fetched script list for the script host when it names at least one bundle and
        /// the device holds every bundle it names; otherwise the saved list stays as it was.
        /// </summary>
        public void StartCheckScriptList()
        {
            IsCheckScriptListSuccess = false;
            try
            {
                var data = mScriptListData == null ? null : ZipUtility.UnzipData(mScriptListData);
                if (data == null) { Log.Error("ResDownloadMgr: no script list to check; the saved one stays"); Fail("no script list"); return; }
                int named = 0;
                var cache = AssetPathCache.Instance;
                foreach (var line in TextAsset.DecodeUtf8(data).Split('\r', '\n'))
                {
                    if (line.Length == 0) continue;
                    named++;
                    if (string.IsNullOrEmpty(cache.GetFileCrc(line)))
                    {
                        Log.Error("ResDownloadMgr: the script list names " + line + ", which the device does not hold; the saved list stays");
                        Fail("script list names a missing bundle");
                        return;
                    }
                }
                if (named == 0) { Log.Error("ResDownloadMgr: the script list names no bundle; the saved list stays"); Fail("empty script list"); return; }
                try { DataFiles.WriteAllBytes(ScriptListSavePath, mScriptListData); IsCheckScriptListSuccess = true; }
                catch (Exception e) { Log.Error("ResDownloadMgr: cannot save the script list: " + e.Message); Fail("script list not saved"); }
            }
            finally { IsCheckScriptListFinish = true; }
        }

        /// <summary>Where the script host reads the saved script list.</summary>
        public static string ScriptListSavePath => Application.PersistentDataPath + "/_list.db";

        /// <summary>
        /// The raw script function: expects the manager as its first argument; pushes true and the
        /// names still to download, indexed from 1, and returns 2. Nothing registers it yet.
        /// </summary>
        public static int GetDownloadList(IScriptStack l)
        {
            // An argument that is not a manager gives null here, and the script then receives true
            // with an empty table instead of an error.
            var mgr = l.ToObject(1) as ResDownloadMgr;
            var names = mgr?.GetDownLoadList() ?? new List<string>();
            l.PushBoolean(true);
            l.PushStringTable(names);
            return 2;
        }
    }

    /// <summary>The part of a script state's stack that raw script functions use.</summary>
    public interface IScriptStack
    {
        /// <summary>The number of values on the stack (the arguments, before anything is pushed).</summary>
        int GetTop();
        /// <summary>The value at a 1-based position: none, bool, double, text, a table, a function or a host object.</summary>
        object ToObject(int index);
        void PushBoolean(bool value);
        /// <summary>Pushes a table of the texts indexed from 1.</summary>
        void PushStringTable(IReadOnlyList<string> values);
        /// <summary>Pushes a host value: texts, numbers and bools as they are, lists (from 1) and maps as new tables.</summary>
        void PushValue(object value);
    }
}
