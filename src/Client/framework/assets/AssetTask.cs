using Engine;

namespace PemoClient
{
    /// <summary>
    /// One unit of asynchronous asset work run by <see cref="AssetTaskManager"/>. A task waits,
    /// runs (counted in <see cref="CurTaskNum"/>) and finishes; a task that starts in a step is
    /// first updated in a later step.
    /// </summary>
    public abstract class AssetTask
    {
        protected bool mRunning;

        /// <summary>Tasks started and not yet finished, over the whole process.</summary>
        public static int CurTaskNum { get; internal set; }
        /// <summary>Most tasks running at once.</summary>
        public static int MaxTaskNum { get; private set; } = 5;

        public static void SetMaxTaskNum(int n) => MaxTaskNum = n;

        /// <summary>True when the task could start.</summary>
        protected abstract bool OnStart();
        /// <summary>True when the task has finished.</summary>
        protected abstract bool OnUpdate();
        protected abstract void OnEnd();
        /// <summary>Drops every reference so that the finished task holds nothing.</summary>
        protected abstract void OnReset();
        public virtual int TaskType => 0;
        /// <summary>A solo task runs only at the head of the queue and holds back everything behind it.</summary>
        public virtual bool IsSolo => false;

        public bool IsRunning => mRunning;

        /// <summary>One step; true when the task finished in it.</summary>
        public bool Update()
        {
            if (mRunning)
            {
                if (!OnUpdate()) return false;
                mRunning = false;
                CurTaskNum--;
                OnEnd();
                return true;
            }
            if (CurTaskNum < MaxTaskNum && OnStart())
            {
                mRunning = true;
                CurTaskNum++;
            }
            return false;
        }

        public void Reset() => OnReset();

        /// <summary>Forgets the process-wide count and limit (a fresh test world).</summary>
        internal static void ResetCounters() { CurTaskNum = 0; MaxTaskNum = 5; }
    }

    /// <summary>Opens a bundle's file.</summary>
    public sealed class LoadBundleTask : AssetTask
    {
        AssetBundleInfo mBundleInfo;
        AsyncOperation mAsyncOperate;

        public LoadBundleTask(AssetBundleInfo bundle) { mBundleInfo = bundle; }
        public override int TaskType => 1;

        protected override bool OnStart()
        {
            mAsyncOperate = mBundleInfo.LoadAssetBundleAsync();
            return true;
        }

        protected override bool OnUpdate() => mAsyncOperate == null || mAsyncOperate.IsDone;
        protected override void OnEnd() => mBundleInfo.OnAssetBundleLoaded();
        protected override void OnReset() { mBundleInfo = null; mAsyncOperate = null; }
    }

    /// <summary>Loads one asset of a bundle once the bundle and its direct dependencies are loaded.</summary>
    public sealed class LoadAssetTask : AssetTask
    {
        AssetBundleInfo mBundleInfo;
        AsyncOperation mAsyncOperate;
        AssetLoadRequest mRequest;

        public LoadAssetTask(AssetBundleInfo bundle, AssetLoadRequest request) { mBundleInfo = bundle; mRequest = request; }
        public override int TaskType => 1;
        public AssetLoadRequest LoadRequest => mRequest;
        public AssetBundleInfo BundleInfo => mBundleInfo;

        protected override bool OnStart()
        {
            if (!mBundleInfo.IsLoaded || !mBundleInfo.IsDependencesLoaded) return false;
            mAsyncOperate = mBundleInfo.LoadAssetAsync(mRequest.AssetName);
            return true;
        }

        protected override bool OnUpdate() => mAsyncOperate == null || mAsyncOperate.IsDone;

        protected override void OnEnd()
        {
            string name = mRequest.AssetName;
            mBundleInfo.OnAssetObjLoaded(name);
            mRequest.OnLoadFinish(mBundleInfo.IsAssetObjLoaded(name));
        }

        protected override void OnReset() { mBundleInfo = null; mAsyncOperate = null; mRequest = null; }
    }

    /// <summary>Closes a bundle once nothing refers to it.</summary>
    public sealed class UnLoadBundleTask : AssetTask
    {
        AssetBundleInfo mBundleInfo;

        public UnLoadBundleTask(AssetBundleInfo bundle) { mBundleInfo = bundle; }
        public override int TaskType => 2;
        protected override bool OnStart() => true;
        protected override bool OnUpdate() => mBundleInfo.TryUnload();
        protected override void OnEnd() { }
        protected override void OnReset() => mBundleInfo = null;
    }

    /// <summary>Releases engine assets that nothing references; runs alone.</summary>
    public sealed class UnloadUnuseAssetTask : AssetTask
    {
        AsyncOperation mAsyncOperate;

        public override int TaskType => 3;
        public override bool IsSolo => true;

        protected override bool OnStart()
        {
            mAsyncOperate = AssetRelease.UnloadUnusedAssets();
            return true;
        }

        protected override bool OnUpdate() => mAsyncOperate == null || mAsyncOperate.IsDone;
        protected override void OnEnd() { }
        protected override void OnReset() => mAsyncOperate = null;
    }
}
