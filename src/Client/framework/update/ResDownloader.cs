using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Net;
using Engine.Storage;
using Engine.Timing;

namespace PemoClient
{
    /// <summary>
    /// Downloads the hot update's files: three worker routines on the main thread take tasks
    /// from a queue, fetch each file into a store of its listed size while checking its checksum,
    /// and hand good content to a background thread that writes it into the persistent data
    /// folder. Written files come back through a second queue and are recorded one per frame.
    /// A task belongs to the worker that picked it until that worker is done with it: only it
    /// retries the task, so one file is fetched by one worker and reported once.
    /// </summary>
    public class ResDownloader
    {
        public static int MaxRetryCount = 3;
        public static int MaxCoroutineNum = 3;
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
        static readonly LockObject mResSaveLockObj = new();
        static readonly LockObject mResFinishLockObj = new();
#pragma warning restore IDE1006

        /// <summary>Seconds without progress before a transfer is given up, and the extra time a moving one earns at each check.</summary>
        public const float TimeoutLimit = 60f, TimeoutStep = 30f;
        /// <summary>Idle poll of the file-writing thread, in milliseconds.</summary>
        const int SaveIdleMilliseconds = 50;

        readonly byte[] mPreallocBuffer = new byte[64 * 1024];
        readonly Queue<ResDownloadTask> mDownloadTaskQueue = new();
        int mCurWorkCoroutineNum;
        int mMaxWorkCoroutineNum;
        Routine[] mCoroutineArr;
        public Action<int, int> mReceiveCallBack;
        public Action<string, bool> mDownloadFinishCallBack;
        readonly Queue<ResDownloadTask> mResSaveList = new();
        readonly Queue<ResDownloadTask> mResFinishList = new();
        BackgroundThread mResSaveThread;
        volatile bool mStopping;

        public int CurWorkCoroutineNum => mCurWorkCoroutineNum;
        public int MaxWorkCoroutineNum => mMaxWorkCoroutineNum;
        internal bool IsSaveThreadBackground => mResSaveThread?.IsBackground ?? false;

        /// <summary>Starts the file-writing thread and the worker routines; a second call starts nothing.</summary>
        public void Start()
        {
            if (mResSaveThread == null)
            {
                mResSaveThread = new BackgroundThread(UpdateSaveRes, "ResDownloader.Save");
                mResSaveThread.Start();
            }
            if (mCoroutineArr == null)
            {
                if (AppInterface.StartCoroutine == null) { Log.Error("ResDownloader: no routine runner is bound; downloads cannot start"); return; }
                mCurWorkCoroutineNum = 0;
                mCoroutineArr = new Routine[MaxCoroutineNum];
                for (int i = 0; i < MaxCoroutineNum; i++) mCoroutineArr[i] = AppInterface.StartCoroutine(DownloadResIter());
            }
        }

        /// <summary>Ends the workers and the file-writing thread (at shutdown); tasks in flight are dropped.</summary>
        public void Stop()
        {
            mStopping = true;
            if (mCoroutineArr != null)
                foreach (var r in mCoroutineArr) r?.Stop();
            mResSaveThread?.Join(2000);
        }

        public void SetThreadNum(int num) => mMaxWorkCoroutineNum = Math.Max(0, num);
        public void SetReceiveDataCallBack(Action<int, int> callback) => mReceiveCallBack = callback;
        public void SetDownloadFinishCallBack(Action<string, bool> callback) => mDownloadFinishCallBack = callback;

        public void AddDownloadTask(ResDownloadTask task)
        {
            if (task != null) mDownloadTaskQueue.Enqueue(task);
        }

        /// <summary>
        /// The first queued task that no worker holds, removed; none when there is none. A held
        /// task met on the way is dropped from the queue: its worker is already seeing it through.
        /// </summary>
        public ResDownloadTask PickDownloadTask()
        {
            while (mDownloadTaskQueue.Count > 0)
            {
                var task = mDownloadTaskQueue.Dequeue();
                if (!task.isUsing) return task;
            }
            return null;
        }

        public int GetTaskNum() => mDownloadTaskQueue.Count;

        public bool IsFullWork() => mDownloadTaskQueue.Count >= mMaxWorkCoroutineNum;

        public bool IsQueued(ResDownloadTask task) => mDownloadTaskQueue.Contains(task);

        public void RemoveDownloadTask(ResDownloadTask task)
        {
            if (task == null || !mDownloadTaskQueue.Contains(task)) return;
            var kept = mDownloadTaskQueue.Where(t => t != task).ToList();
            mDownloadTaskQueue.Clear();
            foreach (var t in kept) mDownloadTaskQueue.Enqueue(t);
        }

        // ---- workers ----

        IEnumerator DownloadResIter()
        {
            Action<int, int> relay = (len, tag) => mReceiveCallBack?.Invoke(len, tag);
            while (!mStopping)
            {
                while (mCurWorkCoroutineNum >= mMaxWorkCoroutineNum) yield return null;
                var task = PickDownloadTask();
                if (task == null) { yield return null; continue; }

                mCurWorkCoroutineNum++;
                task.isUsing = true;
                bool success = false;
                if (PrepareFolder(task))
                {
                    while (task.retryCount < MaxRetryCount)
                    {
                        task.retryCount++;
                        var handler = new ResDownloadHandler(mPreallocBuffer, task.fileSize, task.tag);
                        handler.RegisterReceiveDataCallback(relay);
                        // The watchdog below ends a stalled transfer; the request itself waits for ever.
                        var request = WebRequest.Get(task.url);
                        request.DownloadHandler = handler;
                        request.TimeoutSeconds = 0;
                        var watch = new Watch(task, request);
                        AppInterface.StartCoroutine(DownloadTimer(watch));
                        request.Send();
                        yield return request;
                        watch.Released = true;

                        if (handler.IsOverflow || (!request.IsNetworkError && handler.ReceivedLength != task.fileSize))
                        {
                            Log.Error("download size error:" + task.bundleName + "    received: " + (handler.IsOverflow ? "more than " : "")
                                      + handler.ReceivedLength + "   task.fileSize:" + task.fileSize);
                        }
                        else if (!request.IsNetworkError)
                        {
                            if (handler.GetCrc() != task.crc32)
                                Log.Error("download crc error:" + task.bundleName + "    handler.GetCrc: " + handler.GetCrc() + "   task.crc32:" + task.crc32);
                            else
                            {
                                success = true;
                                task.data = handler.GetDownloadData();
                                QueueSave(task);
                                request.Dispose();
                                break;
                            }
                        }
                        else Log.Error("download error:" + (request.Error ?? ""));
                        request.Dispose();
                        if (task.retryCount >= MaxRetryCount) break;
                        yield return new WaitSeconds(1f);
                    }
                }
                if (!success) Report(task.bundleName, false);
                task.isUsing = false;
                mCurWorkCoroutineNum--;
                yield return null;
            }
        }

        /// <summary>Makes the folder the file goes to; a path that would leave the data folder is refused.</summary>
        static bool PrepareFolder(ResDownloadTask task)
        {
            if (!UpdatePaths.IsSafeFilePath(task.filePath))
            {
                Log.Error("ResDownloader: refused the file path \"" + task.filePath + "\" of " + task.bundleName + " (it would leave the data folder)");
                return false;
            }
            try
            {
                MakeFolder(Path.GetDirectoryName(AssetConfig.PersistentDataPath + UpdatePaths.LocalPath(task.filePath)));
                return true;
            }
            catch (Exception e)
            {
                Log.Error("ResDownloader: cannot make the folder of " + task.filePath + ": " + e.Message);
                return false;
            }
        }

        /// <summary>Makes a folder of the update owner-only (0700), as the data folder is, with any missing parents.</summary>
        static void MakeFolder(string dir)
        {
            if (string.IsNullOrEmpty(dir) || Directory.Exists(dir)) return;
            DataFiles.CreateFolder(dir);
        }

        void Report(string bundleName, bool success)
        {
            try { mDownloadFinishCallBack?.Invoke(bundleName, success); }
            catch (Exception e) { Log.Exception("ResDownloader finish callback", e); }
        }

        /// <summary>What a watchdog watches: the task, its request, and whether the worker let the request go.</summary>
        sealed class Watch
        {
            public ResDownloadTask Task;
            public readonly WebRequest Request;
            public bool Released;
            public Watch(ResDownloadTask task, WebRequest request) { Task = task; Request = request; }
        }

        /// <summary>
        /// Aborts a transfer that received nothing for its first <see cref="TimeoutLimit"/>
        /// seconds, or nothing since the previous check; a moving one earns
        /// <see cref="TimeoutStep"/> more seconds at each check. Its worker sees the abort as a
        /// transport error and retries; the watchdog never queues the task again.
        /// </summary>
        IEnumerator DownloadTimer(Watch w)
        {
            float elapsed = 0, limit = TimeoutLimit;
            long recorded = 0;
            while (true)
            {
                yield return null;
                var task = w.Task;
                if (task == null || task.data != null || w.Released || w.Request.IsDone || mStopping) yield break;
                bool ended = false;
                try
                {
                    elapsed += Time.DeltaTime;
                    if (elapsed > limit)
                    {
                        long got = w.Request.BytesReceived;
                        if (got <= recorded)
                        {
                            Log.Warning("资源下载超时：" + task.bundleName + "下载次数：" + task.retryCount + "     task.url:" + task.url + "重新下载!已下载长度:" + got);
                            task.data = null;
                            Log.Warning("释放www");
                            w.Request.Abort();
                            ended = true;
                        }
                        else
                        {
                            Log.Warning("资源下载缓慢，增加超时等待时间：" + task.bundleName + "已下载长度:" + got);
                            recorded = got;
                            limit += TimeoutStep;
                        }
                    }
                }
                catch (Exception e)
                {
                    Log.Error("DownloadTimer error:" + e.Message);
                    w.Task = null;
                }
                if (ended) yield break;
            }
        }

        // ---- the file-writing thread ----

        /// <summary>Hands a downloaded task to the file-writing thread.</summary>
        internal void QueueSave(ResDownloadTask task)
        {
            mResSaveLockObj.Enter();
            try { mResSaveList.Enqueue(task); }
            finally { mResSaveLockObj.Exit(); }
        }

        /// <summary>Written or refused files waiting to be recorded.</summary>
        internal int FinishedWaiting
        {
            get
            {
                mResFinishLockObj.Enter();
                try { return mResFinishList.Count; }
                finally { mResFinishLockObj.Exit(); }
            }
        }

        void UpdateSaveRes()
        {
            while (!mStopping)
            {
                ResDownloadTask task = null;
                mResSaveLockObj.Enter();
                try { if (mResSaveList.Count > 0) task = mResSaveList.Dequeue(); }
                finally { mResSaveLockObj.Exit(); }
                if (task == null) { BackgroundThread.Sleep(SaveIdleMilliseconds); continue; }

                task.result = task.data != null && Save(task);
                task.data = null;
                mResFinishLockObj.Enter();
                try { mResFinishList.Enqueue(task); }
                finally { mResFinishLockObj.Exit(); }
            }
        }

        /// <summary>
        /// Writes the content under a temporary name beside the file, then renames it into place,
        /// so a crash mid-write never leaves a half file where the path database points. A zip
        /// whose entries would inflate past their ceilings is refused before anything is
        /// written: the version the device holds stays in use.
        /// </summary>
        static bool Save(ResDownloadTask task)
        {
            if (!UpdatePaths.IsSafeFilePath(task.filePath)) return false;
            if (!ZipUtility.CheckArchive(task.data, out var why))
            {
                Log.Error("ResDownloader: refused " + task.bundleName + ": " + why + "; the version held stays in use");
                return false;
            }
            var path = AssetConfig.PersistentDataPath + UpdatePaths.LocalPath(task.filePath);
            var temp = path + ".download";
            try
            {
                MakeFolder(Path.GetDirectoryName(path));
                var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = DataFiles.FileMode; // the data folder's files are the owner's alone
                using (var fs = new FileStream(temp, options))
                {
                    fs.Write(task.data, 0, task.data.Length);
                    fs.Flush(true); // on the disk before the rename makes it the file
                }
                File.Move(temp, path, true);
                return true;
            }
            catch (Exception e)
            {
                Log.Error("ResDownloader: cannot write " + path + ": " + e.Message);
                try { File.Delete(temp); } catch { }
                return false;
            }
        }

        /// <summary>Records at most one written file a frame and reports it; never waits for the writing thread.</summary>
        public void Update()
        {
            if (!mResFinishLockObj.TryEnter()) return;
            ResDownloadTask task = null;
            try { if (mResFinishList.Count > 0) task = mResFinishList.Dequeue(); }
            finally { mResFinishLockObj.Exit(); }
            if (task == null) return;
            var local = UpdatePaths.LocalPath(task.filePath);
            bool success = task.result && AssetPathCache.Instance.UpdateDBCache(task.bundleName, local, task.crc32.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
            if (success) Log.Info("ResDownloader: " + task.bundleName + " written to " + local);
            Report(task.bundleName, success);
        }
    }
}
