using System.Text;
using Engine.Devices;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.UI;

namespace PemoClient
{
    /// <summary>
    /// The debug console: keeps the recent log lines and shows them over the game on a panel,
    /// hidden until the backquote key, which opens and closes it.
    /// </summary>
    public class DebugConsole : Component
    {
        /// <summary>Lines kept; the newest that fit the panel are shown.</summary>
        public int MaxLines = 24;
        /// <summary>Child paths of the panel and of its text.</summary>
        public string PanelPath = "Panel";
        public string LinesPath = "Panel/Lines";

        const int Kept = 200;
        readonly Queue<string> mLines = new();
        readonly object mLock = new();
        bool mDirty;
        bool mSubscribed;
        SceneObject mPanel;
        Text mText;

        public bool IsOpen => mPanel != null && mPanel.ActiveSelf;

        protected override void OnCreate()
        {
            Log.MessageLogged += OnLog;
            mSubscribed = true;
        }

        protected override void OnStart()
        {
            mPanel = Transform.Find(PanelPath)?.Owner;
            mText = Transform.Find(LinesPath)?.Owner.GetComponent<Text>();
            mPanel?.SetActive(false);
        }

        protected override void OnDestroyed()
        {
            if (mSubscribed) Log.MessageLogged -= OnLog;
            mSubscribed = false;
        }

        // Messages may come from background threads (asset decoding); the panel is refreshed on the main thread.
        void OnLog(string message, string stack, LogKind kind)
        {
            string colour = kind switch
            {
                LogKind.Error or LogKind.Assert or LogKind.Exception => "#ff7070",
                LogKind.Warning => "#ffd860",
                _ => "#e8eef5",
            };
            var line = "<color=" + colour + ">" + (message ?? "").Replace('\n', ' ').Replace("<", "‹") + "</color>";
            lock (mLock)
            {
                mLines.Enqueue(line);
                while (mLines.Count > Kept) mLines.Dequeue();
                mDirty = true;
            }
        }

        /// <summary>The lines shown when open, oldest first; a hint while there are none.</summary>
        public string ShownText()
        {
            lock (mLock)
            {
                if (mLines.Count == 0)
                    return Log.Enabled ? "<color=#8fa3b8>（暂无日志）</color>"
                        : "<color=#8fa3b8>（日志未开启：data.cnf 的 \"LogEnable\" 为 false）</color>";
                var sb = new StringBuilder();
                foreach (var l in mLines.Skip(Math.Max(0, mLines.Count - MaxLines)))
                {
                    if (sb.Length > 0) sb.Append('\n');
                    sb.Append(l);
                }
                return sb.ToString();
            }
        }

        public void Toggle()
        {
            if (mPanel == null) return;
            mPanel.SetActive(!mPanel.ActiveSelf);
            mDirty = true;
        }

        protected override void OnUpdate()
        {
            if (Input.GetKeyDown(Key.BackQuote)) Toggle();
            if (!IsOpen || mText == null) return;
            bool dirty;
            lock (mLock) { dirty = mDirty; mDirty = false; }
            if (dirty || mText.Content.Length == 0) mText.Content = ShownText();
        }
    }
}
