using System.Collections;
using Engine.Logging;

namespace PemoClient
{
    /// <summary>A newly installed package: the records of the old one are reset before the hot update runs.</summary>
    public class FirstEnterState : GameStateBase
    {
        public override void StateEnter()
        {
            if (!AppDelegate.Instance.IsFirstEnterGame()) { BootSteps.Change(GameStateID.GetServerInfo); return; }
            BootSteps.Begin(7);
            AppInterface.StartCoroutine(StartInitDB());
        }

        IEnumerator StartInitDB()
        {
            yield return null;
            UserRecord.Instance.SetInt("ResVersion", 0);
            yield return null;
            AssetPathCache.Instance.DropDB();
            // The saved script list names bundles of the old package: it goes with the path records.
            try { if (File.Exists(ResDownloadMgr.ScriptListSavePath)) File.Delete(ResDownloadMgr.ScriptListSavePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("FirstEnterState: cannot delete the saved script list: " + e.Message); }
            yield return null;
            UserRecord.Instance.SetString("GameConfig", GameConfig.GetClientConfig("GameConfig", ""));
            yield return null;
            BootSteps.Change(GameStateID.GetServerInfo);
        }

        public override void StateUpdate() { }
        public override void StateQuit() { }
    }
}
