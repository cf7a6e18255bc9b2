/*
 * Starts the download at the configured priority and, in each frame, copies the manager's progress
 * to the loading view. Completion goes by the number of files, while the text and bar go by bytes.
 * Once the files are done it moves on to GetScriptList, and StateQuit decides whether downloading
 * continues.
 */
using System.Globalization;

namespace PemoClient
{
    /// <summary>Downloads the changed files, showing the megabytes done.</summary>
    public class UpdateResState : GameStateBase
    {
        /// <summary>Files of this priority and above keep downloading in the background of a mini package.</summary>
        public const int BackgroundPriority = 9000;
        int mDownloadCurLen, mDownloadAllLen;

        public override void StateEnter()
        {
            var mgr = ResDownloadMgr.Instance;
            int priority = GameConfig.GetClientConfigInt("DownloadPriority", 0);
            BootSteps.View.SetLoadingPercent(0);
            mgr.SetTreadNum(3);
            mgr.StartDownload(priority);
            mDownloadCurLen = 0;
            // At least 1, since StateUpdate divides by it.
            mDownloadAllLen = Math.Max(1, mgr.DownloadTotalLen);
        }

        public override void StateUpdate()
        {
            var mgr = ResDownloadMgr.Instance;
            if (mgr.DownloadCurNum >= mgr.DownloadTotalNum) { BootSteps.Change(GameStateID.GetScriptList); return; }
            // Text and bar are rebuilt only when the byte count has moved.
            if (mgr.DownloadCurLen == mDownloadCurLen) return;
            mDownloadCurLen = mgr.DownloadCurLen;
            BootSteps.View.SetLoadingText(string.Format(CultureInfo.InvariantCulture, BootSteps.Words(6), mDownloadCurLen / 1024f / 1024f, mDownloadAllLen / 1024f / 1024f));
            // 5242880 of 20971520 bytes gives 5 and 20 in the text and 0.25 here.
            BootSteps.View.SetLoadingPercent((float)mDownloadCurLen / mDownloadAllLen);
        }

        public override void StateQuit()
        {
            var mgr = ResDownloadMgr.Instance;
            if (GameConfig.GetClientConfigBool("IsMiniPackage", false))
            {
                mgr.SetTreadNum(3);
                mgr.StartDownload(BackgroundPriority);
            }
            else mgr.SetTreadNum(0);
        }
    }
}
