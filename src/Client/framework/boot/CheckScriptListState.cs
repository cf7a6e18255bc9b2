namespace PemoClient
{
    /// <summary>
    /// Saves the new script list when the device holds every bundle it names, and only then keeps
    /// the new resource version, when nothing of the comparison is left to download and no line
    /// of it was refused: a failed file or list is fetched again on the next start.
    /// </summary>
    public class CheckScriptListState : GameStateBase
    {
        public override void StateEnter()
        {
            var mgr = ResDownloadMgr.Instance;
            BootSteps.Begin(5);
            mgr.StartCheckScriptList();
            if (mgr.IsCheckScriptListSuccess && mgr.GetAllDownloadLen() == 0 && !mgr.UpdateFailed) UserRecord.Instance.SetInt("ResVersion", mgr.NewVersion);
            BootSteps.Change(GameStateID.Loading);
        }

        public override void StateUpdate() { }
        public override void StateQuit() { }
    }
}
