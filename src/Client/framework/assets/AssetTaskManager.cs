namespace PemoClient
{
    /// <summary>
    /// The queue of asset tasks, walked once per frame within a budget of 2 ms: neighbours of one
    /// kind run side by side (at most <see cref="AssetTask.MaxTaskNum"/> started), a task never
    /// overtakes earlier tasks of another kind, and a solo task runs only at the head. Finished
    /// nodes go back to a stack for reuse.
    /// </summary>
    public sealed class AssetTaskManager
    {
        public const long FrameBudgetMs = 2;

        readonly LinkedList<AssetTask> mTaskList = new();
        readonly Stack<LinkedListNode<AssetTask>> mTaskNodeCache = new();
        readonly IFrameStopwatch mWatch;
        LinkedListNode<AssetTask> mCurTaskNode;

        public AssetTaskManager(IFrameStopwatch watch = null) { mWatch = watch ?? new SystemFrameStopwatch(); }

        public void AddTask(AssetTask task)
        {
            if (task == null) return;
            if (mTaskNodeCache.Count > 0)
            {
                var node = mTaskNodeCache.Pop();
                node.Value = task;
                mTaskList.AddLast(node);
            }
            else mTaskList.AddLast(task);
        }

        /// <summary>Tasks in the queue, running or waiting.</summary>
        public int GetTaskNum() => mTaskList.Count;

        /// <summary>More than 2 whole milliseconds have passed since the walk began.</summary>
        public bool IsOverTime() => mWatch.ElapsedMilliseconds > FrameBudgetMs;

        /// <summary>Free nodes kept for reuse.</summary>
        internal int CachedNodeCount => mTaskNodeCache.Count;

        public void Update()
        {
            if (mTaskList.First == null) return;
            mWatch.Restart();
            mCurTaskNode = mTaskList.First;
            while (!IsOverTime())
            {
                var node = mCurTaskNode;
                var task = node.Value;
                var prev = node.Previous;
                if (prev != null && (prev.Value.TaskType != task.TaskType || task.IsSolo)) break;
                var next = node.Next;
                if (task.Update())
                {
                    task.Reset();
                    mTaskList.Remove(node);
                    node.Value = null;
                    mTaskNodeCache.Push(node);
                }
                mCurTaskNode = next;
                if (mCurTaskNode == null) break;
            }
            mCurTaskNode = null;
            mWatch.Stop();
        }
    }
}
