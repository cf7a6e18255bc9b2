using Engine;

namespace PemoClient
{
    /// <summary>The SDK bridge: host events are handed to the scripts.</summary>
    public class SdkHelper : Singleton<SdkHelper>
    {
        public string LastEvent { get; private set; }
        public Dictionary<string, string> LastEventData { get; private set; }

        public void OnSdkEvent(string eventName, Dictionary<string, string> data)
        {
            LastEvent = eventName;
            LastEventData = data;
            ScriptManager.Instance.CallFunction("OnSDKEvent", eventName, data);
        }

        public static SdkHelper GetInstance() => Instance;
    }
}
