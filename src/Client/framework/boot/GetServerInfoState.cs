/*
 * Fetches the server configuration in steps spread over several updates: StateUpdate first waits
 * for the channel id, sends the signed GET on a later update, then waits for mIsFinish.
 * OnHttpGetSuccess checks the whole reply before it replaces the configuration and sets that flag.
 * A refused reply goes to OnHttpGetFail, whose message box asks for this state again.
 */
using System.Globalization;
using System.Text;
using Engine.Logging;

namespace PemoClient
{
    /// <summary>Asks the server-information service for the addresses of this channel and keeps its reply as the server configuration.</summary>
    public class GetServerInfoState : GameStateBase
    {
        /// <summary>
        /// Progress carried between updates; StateEnter clears all three so that a retry looks up
        /// the channel and sends the request afresh.
        /// </summary>
        bool mIsRequest, mIsFinish, mSyncDicthID;

        /// <summary>The server keys that hold addresses the game will use.</summary>
        static readonly string[] sAddressKeys = { "res_url", "version_url", "admin_url" };

        public override void StateEnter()
        {
            BootSteps.Begin(1);
            mSyncDicthID = mIsRequest = mIsFinish = false;
        }

        public override void StateUpdate()
        {
            if (!mSyncDicthID)
            {
                var channel = SdkHelper.Instance.GetChannelID();
                // A null channel leaves the flag unset, so the lookup is repeated on the next
                // update.
                if (channel == null) return;
                mSyncDicthID = true;
                GameConfig.SetClientConfig(GameConstant.ChannelIDKey, channel);
                return;
            }
            if (!mIsRequest)
            {
                // Set before the call, so that later updates do not send a second request while
                // the reply is pending.
                mIsRequest = true;
                Request();
                return;
            }
            if (mIsFinish) BootSteps.Change(GameStateID.CheckResVersion);
        }

        void Request()
        {
            string channel = GameConfig.GetClientConfig(GameConstant.ChannelIDKey, "");
            string root = GameConfig.GetClientConfig("RootUrlMode", "");
            if (string.IsNullOrEmpty(channel) || string.IsNullOrEmpty(root))
            {
                Log.Error("GetServerInfo Error: ChannelID Or RootUrl is Null!");
                return;
            }
            if (!UpdatePaths.IsAllowedAddress(root))
            {
                Log.Error("GetServerInfo: refused the address \"" + root + "\": only HTTPS, or plain HTTP to a loopback address");
                OnHttpGetFail("refused address");
                return;
            }
            string channelPart = "channel=" + channel;
            string timePart = "time=" + GameTool.GetTimeStamp().ToString(CultureInfo.InvariantCulture);
            // The digest covers the channel and time pairs joined by "&", with the key appended
            // without a separator; the order and the time text must match what the URL carries.
            string ticketPart = "ticket=" + GameTool.GetMD5(channelPart + "&" + timePart + GameTool.HttpSecretkey);
            string url = string.Format("{0}?{1}&{2}&{3}", root, channelPart, timePart, ticketPart);
            Log.Info(string.Format("Root Url: {0}", url));
            HttpRequest.CreateGetRequest(url, OnHttpGetSuccess, OnHttpGetFail);
        }

        public void OnHttpGetSuccess(byte[] data)
        {
            var map = new Dictionary<string, string>();
            bool read;
            try { read = JsonConverter.ParseJson(data, ref map); }
            catch (Exception e) when (e is System.Text.Json.JsonException or DecoderFallbackException) { read = false; }
            if (!read)
            {
                Log.Error("GetServerInfoState: Parse ServerConfig Error!");
                OnHttpGetFail("unreadable reply");
                return;
            }
            if (!map.TryGetValue("info", out var info) || info != "1") { OnHttpGetFail("refused reply"); return; }
            // What the reply names is where files and scripts come from: only safe addresses are taken.
            foreach (var key in sAddressKeys)
            {
                // An absent or empty address is skipped, not refused.
                if (!map.TryGetValue(key, out var address) || address.Length == 0) continue;
                // CheckResState requests these two joined, so they are tested joined: a suffix can
                // change the host, as "host.a" with ".b/x" names "host.a.b".
                if (key == "admin_url") address += map.GetValueOrDefault("pos_url", "");
                if (UpdatePaths.IsAllowedAddress(address)) continue;
                Log.Error("GetServerInfoState: refused the reply: " + key + " \"" + address + "\" is neither HTTPS nor a loopback address");
                OnHttpGetFail("refused address");
                return;
            }
            // Reached only after every check has passed, so a refused reply leaves the earlier
            // configuration whole. Clearing first drops keys the new reply no longer has.
            GameConfig.ClearServerConfig();
            foreach (var kv in map) GameConfig.AddServerConfig(kv.Key, kv.Value);
            BootSteps.View.SetLoadingMode(InitLoadingView.LoadingMode.Normal);
            mIsFinish = true;
        }

        /// <summary>
        /// Nothing is retried until the player presses OK; the state change then runs before the
        /// box closes.
        /// </summary>
        public void OnHttpGetFail(string err)
        {
            BootSteps.MessageBox(BootSteps.Words(3), () => BootSteps.Change(GameStateID.GetServerInfo));
        }

        public override void StateQuit() => InitModule.Instance.GInitView.CloseView();
    }
}
