using System.Globalization;
using Engine.Core;
using Engine.Host;
using Engine.Logging;

namespace PemoClient
{
    /// <summary>Compares the file lists and decides on the download, asking the player first off Wi-Fi or in review mode.</summary>
    public class CompareFileListState : GameStateBase
    {
        /// <summary>The download prompt in review mode (district 2).</summary>
        public const string ReviewDownloadWords = "游戏需要下载{0:N2}M资源，是否继续下载更新资源?";

        public override void StateEnter()
        {
            BootSteps.Begin(8);
            ResDownloadMgr.Instance.StartCompareFileList();
        }

        public override void StateUpdate()
        {
            var mgr = ResDownloadMgr.Instance;
            if (!mgr.IsCompareFileListFinish) return;
            if (!mgr.IsCompareFileListSuccess) { BootSteps.Change(GameStateID.Loading); return; }
            int all = mgr.GetDownloadLenByPriority(0);
            Log.Info("allDownloadLen:" + all.ToString(CultureInfo.InvariantCulture));
            // Nothing changed: the new version's script list still has to be fetched; the version is kept once it is saved.
            if (all == 0) { BootSteps.Change(GameStateID.GetScriptList); return; }
            int bytes = mgr.GetDownloadLenByPriority(GameConfig.GetClientConfigInt("DownloadPriority", 0));
            if (bytes < 1) { BootSteps.Change(GameStateID.Loading); return; }
            float megabytes = bytes / 1024f / 1024f;
            bool review = GameConfig.GetClientConfigInt("District", 0) == 2;
            bool ask = review ? GameConfig.GetServerConfig("shenhe") == "1"
                              : SystemInfo.InternetReachability != NetworkReachability.ReachableViaLocalAreaNetwork;
            if (!ask) { BootSteps.Change(GameStateID.UpdateRes); return; }
            string text = string.Format(CultureInfo.InvariantCulture, review ? ReviewDownloadWords : BootSteps.Words(9), megabytes);
            BootSteps.View.ShowDonwloadTips(text, () => BootSteps.Change(GameStateID.UpdateRes), Application.Quit);
        }

        public override void StateQuit() { }
    }
}
