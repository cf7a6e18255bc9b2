/*
 * Loads one named asset and reports the outcome to its request; the queue steps it through
 * waiting, polling and ending, then resets it.
 */
using Engine.Assets;

namespace PemoClient
{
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
            // Returning false leaves the task waiting and uncounted, and the next step tries
            // again.
            if (!mBundleInfo.IsLoaded || !mBundleInfo.IsDependencesLoaded) return false;
            mAsyncOperate = mBundleInfo.LoadAssetAsync(mRequest.AssetName);
            return true;
        }

        /// <summary>
        /// A missing operation counts as finished, so the outcome then rests on what the bundle
        /// reports in OnEnd.
        /// </summary>
        protected override bool OnUpdate() => mAsyncOperate == null || mAsyncOperate.IsDone;

        protected override void OnEnd()
        {
            string name = mRequest.AssetName;
            // The bundle must take in the result first, because the next line asks it whether the
            // asset is there.
            mBundleInfo.OnAssetObjLoaded(name);
            mRequest.OnLoadFinish(mBundleInfo.IsAssetObjLoaded(name));
        }

        protected override void OnReset() { mBundleInfo = null; mAsyncOperate = null; mRequest = null; }
    }
}
