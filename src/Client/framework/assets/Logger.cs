/*
 * Takes messages from the engine's log event, filters them by the configured level and holds them
 * in one list. In file mode each update drains that list to disk; in screen mode the overlay draws
 * from it and offers a button to empty it. Mode and level are read once, in OnStart, which also
 * subscribes to the event; OnDestroyed ends the subscription.
 */
using System.Text;
using Engine.Core;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;

/// <summary>Collects engine log messages by level and shows the newest on screen or appends them to "outLog.txt".</summary>
public class Logger : Component
{
    public enum LogMode { None = 0, Console = 1, Screen = 2, File = 3 }
    public enum LogLevel { None = 0, Verbose = 1, Warning = 2, Error = 3 }

    public struct LogInfo
    {
        public string msg;
        public string stack;
        public LogKind level;
    }

    /// <summary>Most messages kept while nothing empties the list (console and screen modes).</summary>
    public const int MaxKept = 1000;

    List<LogInfo> mLogInfoList = new List<LogInfo>();
    LogLevel mLogLevel;
    LogMode mLogMode;
    string mLogFilePath;
    int mLogScreenMaxNum = 1;
    float mClickSpaceTime = 10f;
    float mNextOnGuiTime = 0f;
    bool mSubscribed;
    bool mWriteFailed;

    public IReadOnlyList<LogInfo> LogInfoList => mLogInfoList;
    public string LogFilePath => mLogFilePath;

    protected override void OnStart()
    {
        // Both settings fall back to 0, that is None: no output, and no message kept.
        mLogMode = (LogMode)PemoClient.GameConfig.GetClientConfigInt("LogMode", 0);
        mLogLevel = (LogLevel)PemoClient.GameConfig.GetClientConfigInt("LogLevel", 0);
        if (mLogMode == LogMode.File)
        {
            mLogFilePath = Path.Combine(Application.PersistentDataPath, "outLog.txt");
            // An old file is deleted so that the log holds this run only. If that fails, new lines
            // are appended to the old ones.
            try { if (File.Exists(mLogFilePath)) File.Delete(mLogFilePath); }
            catch (Exception e) { Log.Warning("Logger: cannot delete " + mLogFilePath + ": " + e.Message); }
        }
        // Only main-thread messages: the list is read by the overlay and the file writer unlocked.
        Log.MainThreadMessageLogged += HandleLog;
        mSubscribed = true;
    }

    protected override void OnDestroyed()
    {
        // Without this the event would go on calling, and keep alive, a destroyed component. The
        // flag covers a component destroyed before OnStart ran.
        if (mSubscribed) Log.MainThreadMessageLogged -= HandleLog;
        mSubscribed = false;
    }

    public void HandleLog(string condition, string stackTrace, LogKind type)
    {
        bool keep;
        switch (mLogLevel)
        {
            case LogLevel.Verbose: keep = true; break;
            // Everything except plain log messages passes.
            case LogLevel.Warning: keep = type != LogKind.Log; break;
            case LogLevel.Error: keep = type == LogKind.Error || type == LogKind.Assert || type == LogKind.Exception; break;
            default: keep = false; break;
        }
        if (!keep) return;
        // An assert passes the Error level too, but is stored without its stack.
        bool withStack = type == LogKind.Error || type == LogKind.Exception;
        mLogInfoList.Add(new LogInfo { msg = condition, level = type, stack = withStack ? stackTrace : null });
        // Drops the oldest first: the 1001st message pushes out the one at index 0.
        if (mLogInfoList.Count > MaxKept) mLogInfoList.RemoveRange(0, mLogInfoList.Count - MaxKept);
    }

    public void ClearLog() => mLogInfoList.Clear();

    protected override void OnUpdate()
    {
        if (mLogMode != LogMode.File || mLogInfoList.Count == 0) return;
        // Copying and emptying the list before the write means that a message logged meanwhile
        // waits for the next update, and cannot change the collection being looped over.
        var pending = mLogInfoList.ToArray();
        mLogInfoList.Clear();
        try
        {
            DataFiles.PrepareFile(mLogFilePath);
            foreach (var info in pending)
            {
                // Opened in append mode and closed for each message, so those already written stay
                // in the file if a later one fails. The encoding writes no byte order mark.
                using (var w = new StreamWriter(mLogFilePath, true, new UTF8Encoding(false)))
                {
                    w.WriteLine(info.msg);
                    if (info.stack != null) w.WriteLine(info.stack);
                }
            }
            // A write that succeeds re-arms the warning for the next failure.
            mWriteFailed = false;
        }
        catch (Exception e)
        {
            // Reported once per failing stretch; the messages of a failed write are dropped so the list stays bounded.
            if (!mWriteFailed)
            {
                mWriteFailed = true;
                Log.Warning("Logger: cannot write " + mLogFilePath + ": " + e.Message);
            }
        }
    }

    protected override void OnOverlay()
    {
        if (mLogMode != LogMode.Screen || Time.GameTime < mNextOnGuiTime || mLogInfoList.Count == 0) return;
        int shown = 0;
        // Walks back from the newest message; with a maximum of 1, only the last one is drawn.
        for (int i = mLogInfoList.Count - 1; i >= 0 && shown < mLogScreenMaxNum; i--, shown++)
        {
            var info = mLogInfoList[i];
            var style = new GuiStyle { FontSize = 18, WordWrap = true, TextColor = ColourOf(info.level) };
            GuiLayer.Label(info.msg, style);
        }
        if (GuiLayer.Button("clear"))
        {
            ClearLog();
            // Hides the overlay for 10 seconds: cleared at game time 42, it can return at 52.
            // Messages are still collected meanwhile.
            mNextOnGuiTime = Time.GameTime + mClickSpaceTime;
        }
    }

    static Color ColourOf(LogKind kind) => kind switch
    {
        LogKind.Error or LogKind.Assert or LogKind.Exception => Color.Red,
        LogKind.Warning => Color.Yellow,
        _ => Color.White,
    };
}
