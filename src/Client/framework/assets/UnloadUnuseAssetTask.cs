using Engine.Assets;

namespace PemoClient
{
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
