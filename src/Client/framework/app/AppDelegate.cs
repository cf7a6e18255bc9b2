/*
 * Brings the client up in a fixed order, then drives it each frame and closes it down. The Client
 * component forwards the engine's callbacks here, after binding the AppInterface delegates that
 * Start and the states use. Start reads the configuration, sets up logging, assets and UI,
 * registers the states and enters the first one; Update then advances the asset manager and the
 * current state. Pause, focus, quit and low-memory notices are passed on to script functions of
 * matching purpose.
 */
using Engine.Core;
using Engine.Logging;

namespace PemoClient
{
    /// <summary>Start-up, per-frame update, shutdown and the application notices.</summary>
    public class AppDelegate : Singleton<AppDelegate>
    {
        /// <summary>Names of the start-up steps as they ran (read by tests and the log).</summary>
        internal readonly List<string> mStartTrace = new();

        /// <summary>
        /// Called after a step's work, so when start-up throws, the last name in the trace is the
        /// last step that completed.
        /// </summary>
        void Step(string name) => mStartTrace.Add(name);

        /// <summary>The packaged configuration of the boot build, laid over "data.cnf".</summary>
        public const string BootConfigFileName = "boot.cnf";

        /// <summary>
        /// The boot build: start-up also registers the boot chain's states, lays "boot.cnf" over
        /// the configuration, starts the SDK helper and enters the chain. Set before <see cref="Start"/>.
        /// </summary>
        public bool BootBuild { get; set; }

        /// <summary>
        /// Each step may rely on those before it, so keep the order. An exception skips the
        /// remaining steps and is logged here; it does not reach the caller.
        /// </summary>
        public void Start()
        {
            try
            {
                Application.TargetFrameRate = 60; Step("FrameRate");
                // Removing the handler first keeps it subscribed once even if Start runs again;
                // removing one that is not there does nothing.
                Application.LowMemory -= OnAppMemory;
                Application.LowMemory += OnAppMemory; Step("LowMemory");
                GameConfig.Init(); Step("GameConfig");
                if (BootBuild)
                {
                    // Must come before the reads of "LogEnable", "ShowFPS" and "Splash" below, or
                    // the overlay could not change them.
                    GameConfig.LayOver(BootConfigFileName); Step("BootConfig");
                    // The channel id of the server information comes from the SDK helper, which reads "ChannelID".
                    SdkHelper.Instance.Start(); Step("SdkHelper");
                }
                bool logEnable = GameConfig.GetClientConfigBool("LogEnable", false);
                Log.Enabled = logEnable; Step("LogEnable");
                if (GameConfig.GetClientConfigBool("ShowFPS", false))
                {
                    // AppInterface.AddComponent has to be bound by now; Client.InitInterface does
                    // this just before calling Start. An unbound delegate would throw and end
                    // start-up here.
                    AppInterface.AddComponent(typeof(FPSMonitor)); Step("FPSMonitor");
                }
                if (logEnable)
                {
                    AppInterface.AddComponent(typeof(Logger)); Step("Logger");
                }
                AssetManager.Instance.Start(); Step("AssetManager");
                UIManager.Instance.Start(); Step("UIManager");
                Application.SleepTimeout = Application.NeverSleep; Step("NeverSleep");
                // States must be registered before the change below, because ChangeState throws
                // for an unknown id.
                InitGameState(); Step("GameStates");
                int splash = GameConfig.GetClientConfigInt("Splash", 0);
                // A positive "Splash" value takes precedence; with 0, a boot build enters Init and
                // an ordinary build enters FruitGame directly.
                GameStateMachine.Instance.ChangeState(splash > 0 ? GameStateID.Splash : BootBuild ? GameStateID.Init : GameStateID.FruitGame);
                Step("ChangeState");
            }
            catch (Exception e)
            {
                // Start-up ends at the failing step; the per-frame update keeps running on what exists.
                bool was = Log.Enabled;
                // Logging may be off or not yet configured when a step fails, so it is forced on
                // for this one report and then put back.
                Log.Enabled = true;
                Log.Exception("AppDelegate.Start", e);
                Log.Enabled = was;
            }
        }

        /// <summary>
        /// Each call has its own catch, so a failure in one is logged and the others still run in
        /// the same frame.
        /// </summary>
        public void Update()
        {
            try { AssetManager.Instance.Update(); } catch (Exception e) { Log.Exception("AssetManager.Update", e); }
            try { GameStateMachine.Instance.Update(); } catch (Exception e) { Log.Exception("GameStateMachine.Update", e); }
            try { SplashModule.Instance.Update(); } catch (Exception e) { Log.Exception("SplashModule.Update", e); }
        }

        /// <summary>
        /// Every shutdown step is guarded separately: if stopping the network throws, the downloads
        /// and both databases still get their turn to close.
        /// </summary>
        public void Destroy()
        {
            try { NetManager.Instance.Stop(); } catch (Exception e) { Log.Exception("NetManager.Stop", e); }
            try { ResDownloadMgr.Shutdown(); } catch (Exception e) { Log.Exception("ResDownloadMgr.Shutdown", e); }
            try { AssetPathCache.Instance.CloseDB(); } catch (Exception e) { Log.Exception("AssetPathCache", e); }
            try { UserRecord.Instance.CloseDB(); } catch (Exception e) { Log.Exception("UserRecord", e); }
        }

        public void OnPause(bool pauseStatus) => ScriptManager.Instance.CallFunction("OnPause", pauseStatus);
        public void OnFocus(bool hasFocus) => ScriptManager.Instance.CallFunction("OnFocus", hasFocus);
        public void OnQuit() => ScriptManager.Instance.CallFunction("OnQuit");
        /// <summary>
        /// Subscribed to Application.LowMemory in Start, unlike the three methods above, which
        /// Client calls.
        /// </summary>
        public void OnAppMemory() => ScriptManager.Instance.CallFunction("OnLowMemory");

        /// <summary>
        /// AddState rejects an id already present, so a second call on the same state machine
        /// throws. BootBuild is read here, so setting it later registers no boot states.
        /// </summary>
        public void InitGameState()
        {
            var sm = GameStateMachine.Instance;
            sm.AddState(GameStateID.FruitLogin, new FruitLoginState());
            sm.AddState(GameStateID.FruitLobby, new FruitLobbyState());
            sm.AddState(GameStateID.FruitGame, new FruitGameState());
            if (BootBuild) InitBootState();
        }

        /// <summary>The twelve states of the boot and hot-update chains.</summary>
        public void InitBootState()
        {
            var sm = GameStateMachine.Instance;
            sm.AddState(GameStateID.Init, new InitialState());
            sm.AddState(GameStateID.Splash, new SplashState());
            sm.AddState(GameStateID.FirstEnter, new FirstEnterState());
            sm.AddState(GameStateID.CheckResVersion, new CheckResState());
            sm.AddState(GameStateID.GetFileList, new GetFileListState());
            sm.AddState(GameStateID.CompareFileList, new CompareFileListState());
            sm.AddState(GameStateID.UpdateRes, new UpdateResState());
            sm.AddState(GameStateID.GetServerInfo, new GetServerInfoState());
            sm.AddState(GameStateID.GetScriptList, new GetScriptListState());
            sm.AddState(GameStateID.CheckScriptList, new CheckScriptListState());
            sm.AddState(GameStateID.Loading, new LoadingState());
            sm.AddState(GameStateID.Playing, new PlayingState());
        }

        /// <summary>
        /// True while the configured "GameConfig" value differs from the one in the user record.
        /// Nothing here stores the new value, so the answer stays true until the record is updated.
        /// </summary>
        public bool IsFirstEnterGame()
            => GameConfig.GetClientConfig("GameConfig", "") != UserRecord.Instance.GetString("GameConfig", "");

        public void StartFontCache() { }

        public static AppDelegate GetInstance() => Instance;
    }
}
