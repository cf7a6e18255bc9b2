/*
 * Starts the file list request at entry, then polls ResDownloadMgr until it finishes: success
 * leads to CompareFileList, failure to Loading without an update.
 */
namespace PemoClient
{
    public class GetFileListState : GameStateBase
    {
        public override void StateEnter()
        {
            BootSteps.Begin(5);
            ResDownloadMgr.Instance.StartGetFileList();
        }

        public override void StateUpdate()
        {
            var mgr = ResDownloadMgr.Instance;
            if (mgr.IsGetFileListFinish) BootSteps.Change(mgr.IsGetFileListSuccess ? GameStateID.CompareFileList : GameStateID.Loading);
        }

        public override void StateQuit() { }
    }
}
