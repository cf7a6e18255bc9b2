/*
 * Carries SDK events to the scripts through a locked queue and keeps the channel id and SDK tag.
 * OnSdkEvent and PushSDKEvent add to the queue, and each Update call takes one event off and hands
 * it to Deliver, which calls the script function. OnImmediatelySdkEvent goes to Deliver directly.
 * Start loads the tag and channel id from the client configuration and does not touch the queue.
 */
using System.Globalization;

namespace PemoClient
{
    /// <summary>
    /// The SDK bridge: host and script events wait in a queue and reach the scripts' "OnSDKEvent"
    /// one a frame; the channel id and the SDK tag; and the SDK entry points, which do nothing here.
    /// </summary>
    public class SdkHelper : Singleton<SdkHelper>
    {
        public struct SdkEvent
        {
            public string ev;
            public Dictionary<string, string> param;
        }

        /// <summary>
        /// Also serves as its own lock: hold it for every access, since events may be queued on a
        /// different thread from the one running Update.
        /// </summary>
        readonly Queue<SdkEvent> mSdkEventList = new();
        string mSdkTag = "";
        /// <summary>
        /// Null until Start or SetChannelID runs. Start overwrites an id set earlier, so
        /// SetChannelID has to come after it to last.
        /// </summary>
        string mChannelID;

        public static SdkHelper GetInstance() => Instance;

        public void Start()
        {
            mSdkTag = GameConfig.GetClientConfig("mSdkTag", "");
            mChannelID = GameConfig.GetClientConfig("ChannelID", "");
        }

        public string GetSDKTag() => mSdkTag;
        public string GetChannelID() => mChannelID;
        public void SetChannelID(string channelID) => mChannelID = channelID;

        /// <summary>Events waiting for delivery, oldest first.</summary>
        internal SdkEvent[] Pending { get { lock (mSdkEventList) return mSdkEventList.ToArray(); } }

        public void OnSdkEvent(string ev, Dictionary<string, string> param)
        {
            // The map is stored by reference, so a caller that changes it before delivery changes
            // what the scripts receive.
            lock (mSdkEventList) mSdkEventList.Enqueue(new SdkEvent { ev = ev, param = param });
        }

        /// <summary>From scripts: every key and value of the table becomes text.</summary>
        public void PushSDKEvent(string ev, IEnumerable<KeyValuePair<object, object>> param)
        {
            // A null table stays null here and reaches the scripts as an empty one. The invariant
            // culture keeps 1.5 as "1.5" under any locale. Keys that turn into the same text, such
            // as 1 and "1", collapse into one entry, and the later value wins.
            Dictionary<string, string> map = null;
            if (param != null)
            {
                map = new Dictionary<string, string>();
                foreach (var kv in param)
                    map[Convert.ToString(kv.Key, CultureInfo.InvariantCulture) ?? ""] = Convert.ToString(kv.Value, CultureInfo.InvariantCulture) ?? "";
            }
            OnSdkEvent(ev, map);
        }

        /// <summary>
        /// Runs the script function on the calling thread before returning, ahead of events still
        /// queued.
        /// </summary>
        public void OnImmediatelySdkEvent(string ev, Dictionary<string, string> param) => Deliver(new SdkEvent { ev = ev, param = param });

        /// <summary>Delivers the oldest queued event, if any.</summary>
        public void Update()
        {
            SdkEvent e;
            lock (mSdkEventList)
            {
                // One event per call: three waiting events need three calls, and a burst is spread
                // over as many.
                if (mSdkEventList.Count == 0) return;
                e = mSdkEventList.Dequeue();
            }
            // Called outside the lock, so other threads can queue events while the script runs.
            // The event is already off the queue, so it is not retried if the script call throws.
            Deliver(e);
        }

        static void Deliver(SdkEvent e)
        {
            // The scripts get a table of their own, not the queued map.
            var table = new Dictionary<string, string>();
            if (e.param != null) foreach (var kv in e.param) table[kv.Key] = kv.Value;
            ScriptManager.Instance.CallFunction("OnSDKEvent", e.ev, table);
        }

        // SDK entry points: no SDK serves them on this platform.
        public void CallIOSSDKFunc(string func) { }
        public void CallSDKShowMenu(string uid, string token) { }
        public void CallSetUID(string uid) { }
        public void CallSetRoleInfo(int serverID, string serverName, string roleID, string roleName, string roleLevel) { }
        public void CallSDKSendData(int t, int serverID, string serverName, string roleID, string roleName, string roleLevel,
            int moneyNum, int roleCreateTime, int roleLevelUpTime, string vip, string uid) { }
        public void CallSDKPay(string rechargeID, string productID, string productName, string productDesc, int price, int ratio,
            int buyNum, int coinNum, int serverID, string serverName, string roleID, string roleName, int roleLevel, string vip,
            string cpOrderNum, string extension, string uid) { }
        public void QQShare(int type, string title, string content, string targetUrl, string imageUrl) { }
        public void QQShareQzone(string title, string content, string targetUrl, string imageUrl) { }
        public void QQAddFriend(string uid, string comment, string validation) { }
        public void QQBindGroup(string unionId, string unionName, string zoneId, string roleId) { }
        public void QQCheckBindGroup(string unionId, string zoneId, string roleId) { }
        public void QQUnbindGroup(string unionId, string zoneId, string roleId) { }
        public void QQJoinGroup(string unionId, string zoneId, string roleId) { }
        public void QQCheckJoinGroup(string unionId, string zoneId) { }
        public void QQBuLuo() { }
        public void QQOpenVip(string code, string month) { }
        public void QQAuthorization() { }
        public void QQGetUserInfoVip() { }
        public void FaceBookShare(string pictureUrl) { }
        public void EnterUserCenter() { }
    }
}
