/*
 * Chooses between the hot-update path and going straight to Loading. StateEnter either leaves at
 * once or starts a version request on the shared ResDownloadMgr; StateUpdate then polls that
 * manager and compares its answer with the stored version. The server configuration must be filled
 * before entry, since the report address and the skip test both read it.
 */
using System.Globalization;
using Engine.Logging;

namespace PemoClient
{
    /// <summary>Reports the device, then asks for the resource version unless hot update is off or the review mode skips it.</summary>
    public class CheckResState : GameStateBase
    {
        public override void StateEnter()
        {
            SendDeviceCount();
            // With "shenhe" at "1" the check is skipped in district 0 or 1, while district 2 still
            // goes through it.
            if (!BootSteps.UpdateResEnable || (GameConfig.GetServerConfig("shenhe") == "1" && GameConfig.GetClientConfigInt("District", 0) != 2))
            {
                BootSteps.Change(GameStateID.Loading);
                return;
            }
            BootSteps.Begin(4);
            ResDownloadMgr.Instance.StartGetVersion();
        }

        /// <summary>A signed GET of the device report; nothing waits for it.</summary>
        public static void SendDeviceCount()
        {
            var root = (GameConfig.GetServerConfig("admin_url") ?? "") + (GameConfig.GetServerConfig("pos_url") ?? "");
            // The joined address is tested, because that is the one requested.
            if (!UpdatePaths.IsAllowedAddress(root)) { Log.Warning("CheckResState: no device report address"); return; }
            var vals = new Dictionary<string, string>
            {
                ["channel"] = GameConfig.GetClientConfig("ChannelID", ""),
                ["dev"] = GameTool.GetDeviceID(),
                ["pos"] = "1",
                ["time"] = GameTool.GetTimeStamp().ToString(CultureInfo.InvariantCulture),
            };
            HttpRequest.CreateGetRequest(GameTool.CalculateGetUrl(root, vals), (HttpSuccessCallBack)(_ => { }), (HttpFailCallBack)(_ => { }));
        }

        public override void StateUpdate()
        {
            var mgr = ResDownloadMgr.Instance;
            if (!mgr.IsGetVersionFinish) return;
            if (!mgr.IsGetVersionSuccess) { BootSteps.Change(GameStateID.Loading); return; }
            int held = UserRecord.Instance.GetInt("ResVersion", 0);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "CheckVersion : {0} {1}", held, mgr.NewVersion));
            // Any difference counts, even a lower number: held 5 against new 4 goes to
            // GetFileList. A missing record reads as 0.
            BootSteps.Change(held == mgr.NewVersion ? GameStateID.Loading : GameStateID.GetFileList);
        }

        public override void StateQuit() { }
    }
}
