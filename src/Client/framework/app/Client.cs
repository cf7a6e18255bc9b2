using Engine.SceneGraph;

namespace PemoClient
{
    /// <summary>The entry component: forwards the engine's callbacks to the application delegate.</summary>
    public class Client : Component
    {
        protected override void OnCreate()
        {
            SceneObject.DontDestroyOnLoad(Owner);
        }

        protected override void OnStart()
        {
            InitInterface();
            AppDelegate.Instance.Start();
        }

        protected override void OnUpdate() => AppDelegate.Instance.Update();
        protected override void OnDestroyed() => AppDelegate.Instance.Destroy();
        protected override void OnPause(bool paused) => AppDelegate.Instance.OnPause(paused);
        protected override void OnFocus(bool focused) => AppDelegate.Instance.OnFocus(focused);
        protected override void OnQuit() => AppDelegate.Instance.OnQuit();

        public void InitInterface()
        {
            AppInterface.StartCoroutine = routine => StartRoutine(routine);
            AppInterface.StopCoroutine = routine => StopRoutine(routine);
            AppInterface.AddComponent = type => Owner.AddComponent(type);
        }

        /// <summary>
        /// Messages from the host: one beginning with "InitSuccess" queues the SDK event "InitSuccess"
        /// with the text after its first "#" (the whole text without one) under "appid"; others are ignored.
        /// </summary>
        public void OnNativeMessage(string msg)
        {
            if (msg == null || !msg.StartsWith("InitSuccess", StringComparison.Ordinal)) return;
            int hash = msg.IndexOf('#');
            string appid = hash >= 0 ? msg.Substring(hash + 1) : msg;
            var map = new Dictionary<string, string> { ["appid"] = appid };
            SdkHelper.Instance.OnSdkEvent("InitSuccess", map);
        }
    }
}
