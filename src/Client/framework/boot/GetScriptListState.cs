/*
 * Starts the script list request at entry, then polls ResDownloadMgr until it finishes: success
 * leads to CheckScriptList, failure to Loading without saving one.
 */
namespace PemoClient
{
    public class GetScriptListState : GameStateBase
    {
        public override void StateEnter()
        {
            BootSteps.Begin(5);
            ResDownloadMgr.Instance.StartGetScriptList();
        }

        public override void StateUpdate()
        {
            var mgr = ResDownloadMgr.Instance;
            if (mgr.IsGetScriptListFinish) BootSteps.Change(mgr.IsGetScriptListSuccess ? GameStateID.CheckScriptList : GameStateID.Loading);
        }

        public override void StateQuit() { }
    }
}
