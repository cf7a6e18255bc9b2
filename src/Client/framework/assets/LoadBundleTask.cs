/*
 * Starts the asynchronous opening of one bundle, polls it and tells the bundle when it is done.
 */
using Engine.Assets;

namespace PemoClient
{
    /// <summary>Opens a bundle's file.</summary>
    public sealed class LoadBundleTask : AssetTask
    {
        AssetBundleInfo mBundleInfo;
        AsyncOperation mAsyncOperate;

        public LoadBundleTask(AssetBundleInfo bundle) { mBundleInfo = bundle; }
        /// <summary>
        /// Same number as LoadAssetTask, so the queue lets both kinds run side by side.
        /// </summary>
        public override int TaskType => 1;

        protected override bool OnStart()
        {
            mAsyncOperate = mBundleInfo.LoadAssetBundleAsync();
            return true;
        }

        /// <summary>
        /// With no operation to wait for, the task ends at its first poll.
        /// </summary>
        protected override bool OnUpdate() => mAsyncOperate == null || mAsyncOperate.IsDone;
        protected override void OnEnd() => mBundleInfo.OnAssetBundleLoaded();
        protected override void OnReset() { mBundleInfo = null; mAsyncOperate = null; }
    }
}
