namespace PemoClient
{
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
}
