using Engine;

namespace PemoClient
{
    /// <summary>Start-up, per-frame update, shutdown and the application notices.</summary>
    public class AppDelegate : Singleton<AppDelegate>
    {
        /// <summary>Names of the start-up steps as they ran (read by tests and the log).</summary>
        internal readonly List<string> mStartTrace = new();

        void Step(string name) => mStartTrace.Add(name);

        public void Start()
        {
            try
            {
                Application.TargetFrameRate = 60; Step("FrameRate");
                Application.LowMemory -= OnAppMemory;
                Application.LowMemory += OnAppMemory; Step("LowMemory");
                GameConfig.Init(); Step("GameConfig");
                bool logEnable = GameConfig.GetClientConfigBool("LogEnable", false);
                Log.Enabled = logEnable; Step("LogEnable");
                if (GameConfig.GetClientConfigBool("ShowFPS", false))
                {
                    AppInterface.AddComponent(typeof(FPSMonitor)); Step("FPSMonitor");
                }
                if (logEnable)
                {
                    AppInterface.AddComponent(typeof(Logger)); Step("Logger");
                }
                AssetManager.Instance.Start(); Step("AssetManager");
                UIManager.Instance.Start(); Step("UIManager");
                Application.SleepTimeout = Application.NeverSleep; Step("NeverSleep");
                InitGameState(); Step("GameStates");
                int splash = GameConfig.GetClientConfigInt("Splash", 0);
                GameStateMachine.Instance.ChangeState(splash <= 0 ? GameStateID.FruitGame : GameStateID.Splash);
                Step("ChangeState");
            }
            catch (Exception e)
            {
                // Start-up ends at the failing step; the per-frame update keeps running on what exists.
                bool was = Log.Enabled;
                Log.Enabled = true;
                Log.Exception("AppDelegate.Start", e);
                Log.Enabled = was;
            }
        }

        public void Update()
        {
            try { AssetManager.Instance.Update(); } catch (Exception e) { Log.Exception("AssetManager.Update", e); }
            try { GameStateMachine.Instance.Update(); } catch (Exception e) { Log.Exception("GameStateMachine.Update", e); }
            try { SplashModule.Instance.Update(); } catch (Exception e) { Log.Exception("SplashModule.Update", e); }
        }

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
        public void OnAppMemory() => ScriptManager.Instance.CallFunction("OnLowMemory");

        public void InitGameState()
        {
            var sm = GameStateMachine.Instance;
            sm.AddState(GameStateID.FruitLogin, new FruitLoginState());
            sm.AddState(GameStateID.FruitLobby, new FruitLobbyState());
            sm.AddState(GameStateID.FruitGame, new FruitGameState());
        }

        public bool IsFirstEnterGame()
            => GameConfig.GetClientConfig("GameConfig", "") != UserRecord.Instance.GetString("GameConfig", "");

        public void StartFontCache() { }

        public static AppDelegate GetInstance() => Instance;
    }
}
