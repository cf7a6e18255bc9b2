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
}
