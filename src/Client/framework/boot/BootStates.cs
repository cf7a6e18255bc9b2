using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

namespace PemoClient
{
    /// <summary>What the boot states share: the loading view, the state machine and the boot texts.</summary>
    static class BootSteps
    {
        public static InitLoadingView View => InitModule.Instance.GInitLoadingView;
        public static void Change(GameStateID id) => GameStateMachine.Instance.ChangeState(id);
        public static string Words(int i) => GameConstant.LoadingWords[i];

        /// <summary>Percent 0 and a status text: how most steps begin.</summary>
        public static void Begin(int words)
        {
            View.SetLoadingPercent(0);
            View.SetLoadingText(Words(words));
        }

        /// <summary>
        /// The records and the path cache of a boot: the client record database; unless resources
        /// are read raw, the packaged file list, and the path database when hot update is on.
        /// </summary>
        public static void OpenDatabases()
        {
            UserRecord.Instance.InitDB();
            if (GameConfig.GetClientConfigBool("ResRawMode", false)) return;
            AssetPathCache.Instance.InitFileList();
            if (GameConfig.GetClientConfigBool("UpdateResEnable", false)) AssetPathCache.Instance.InitDB();
        }

        public static bool UpdateResEnable => GameConfig.GetClientConfigBool("UpdateResEnable", false);

        /// <summary>A message box with the boot title, a text and one OK action (which closes the box after it runs).</summary>
        public static InitMsgBoxView MessageBox(string content, Action ok)
        {
            var box = InitModule.Instance.ShowMsgBox();
            box.SetTitle(Words(2));
            box.SetContent(content);
            box.SetOkCallBack(() => { ok(); box.CloseView(); });
            return box;
        }
    }

    /// <summary>Splash: opens the records, reads the splash pictures and opens the splash view, then hands over to the initial state.</summary>
    public class SplashState : GameStateBase
    {
        bool mLoadFinish;

        public override void StateEnter()
        {
            BootSteps.OpenDatabases();
            AppInterface.StartCoroutine(PreloadAsset());
        }

        IEnumerator PreloadAsset()
        {
            yield return SplashModule.Instance.View.LoadTextures();
            yield return SplashModule.Instance.LoadRes();
            mLoadFinish = true;
        }

        public override void StateUpdate()
        {
            if (mLoadFinish) BootSteps.Change(GameStateID.Init);
        }

        public override void StateQuit() { }
    }

    /// <summary>
    /// Initial state: preloads the boot screens and default assets, the boot music and the
    /// debug console, then opens the loading view. The hot-update chain follows when hot update
    /// is on, else the script loading.
    /// </summary>
    public class InitialState : GameStateBase
    {
        /// <summary>Name of the boot music's root object.</summary>
        public const string MusicRootName = "init_audio_root";
        bool mLoadFinish;

        public override void StateEnter()
        {
            mLoadFinish = false;
            // Without the splash state nothing has opened the records yet.
            if (GameConfig.GetClientConfigInt("Splash", 0) == 0) BootSteps.OpenDatabases();
            UIManager.Instance.SetUICamBackgroundColor(Color.Black);
            AppInterface.StartCoroutine(PreloadAsset());
        }

        IEnumerator PreloadAsset()
        {
            var module = InitModule.Instance;
            string music = GameConfig.GetClientConfig("InitPlayMusicName", "");
            bool console = GameConfig.GetClientConfigBool("DebugConsole", false);
            yield return module.LoadDefaultRes();
            yield return module.LoadInitRes();
            if (music.Length > 0) yield return module.LoadInitMusic();
            if (console) yield return module.LoadDebugConsoleRes();
            if (GameConfig.GetClientConfigBool("IsCustomResMode", false))
                yield return module.GInitLoadingView.LoadTexture(FileUtils.CombinePath(Application.DataPath, "custom_res/custom_initial_bg.png"));
            GameConfig.DefaultFont = AssetManager.Instance.GetFont("Font.ab", "DefaultFont");
            if (music.Length > 0) PlayMusic(module.InitMusicBundlName, music);
            if (console)
            {
                int colon = module.DebugConsoleEntry.IndexOf(':');
                var template = AssetManager.Instance.GetSceneObject(module.DebugConsoleEntry[..colon], module.DebugConsoleEntry[(colon + 1)..]);
                if (template != null) SceneObject.Instantiate(template);
            }
            mLoadFinish = true;
        }

        /// <summary>Loops the boot music on an object of its own that survives the scene loads of the boot.</summary>
        static void PlayMusic(string bundle, string clipName)
        {
            var clip = AssetManager.Instance.GetAudioClipAsset(bundle, clipName);
            var root = new SceneObject(MusicRootName);
            SceneObject.DontDestroyOnLoad(root);
            var item = new SceneObject("audio_item");
            item.Transform.SetParent(root.Transform, false);
            if (clip == null) { Log.Warning("InitialState: no boot music " + bundle + ":" + clipName); return; }
            var source = item.AddComponent<BootMusic>();
            source.Clip = clip;
            source.Play();
        }

        public override void StateUpdate()
        {
            if (!mLoadFinish || BootSteps.View.IsOpen) return;
            AppDelegate.Instance.StartFontCache();
            BootSteps.View.OpenView();
            // The two chains join here: hot update first when it is on.
            BootSteps.Change(BootSteps.UpdateResEnable ? GameStateID.FirstEnter : GameStateID.Loading);
        }

        public override void StateQuit() => InitModule.Instance.GInitView.CloseView();
    }

    /// <summary>A newly installed package: the records of the old one are reset before the hot update runs.</summary>
    public class FirstEnterState : GameStateBase
    {
        public override void StateEnter()
        {
            if (!AppDelegate.Instance.IsFirstEnterGame()) { BootSteps.Change(GameStateID.GetServerInfo); return; }
            BootSteps.Begin(7);
            AppInterface.StartCoroutine(StartInitDB());
        }

        IEnumerator StartInitDB()
        {
            yield return null;
            UserRecord.Instance.SetInt("ResVersion", 0);
            yield return null;
            AssetPathCache.Instance.DropDB();
            // The saved script list names bundles of the old package: it goes with the path records.
            try { if (File.Exists(ResDownloadMgr.ScriptListSavePath)) File.Delete(ResDownloadMgr.ScriptListSavePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("FirstEnterState: cannot delete the saved script list: " + e.Message); }
            yield return null;
            UserRecord.Instance.SetString("GameConfig", GameConfig.GetClientConfig("GameConfig", ""));
            yield return null;
            BootSteps.Change(GameStateID.GetServerInfo);
        }

        public override void StateUpdate() { }
        public override void StateQuit() { }
    }

    /// <summary>Asks the server-information service for the addresses of this channel and keeps its reply as the server configuration.</summary>
    public class GetServerInfoState : GameStateBase
    {
        bool mIsRequest, mIsFinish, mSyncDicthID;

        /// <summary>The server keys that hold addresses the game will use.</summary>
        static readonly string[] AddressKeys = { "res_url", "version_url", "admin_url" };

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
                if (channel == null) return;
                mSyncDicthID = true;
                GameConfig.SetClientConfig(GameConstant.ChannelIDKey, channel);
                return;
            }
            if (!mIsRequest)
            {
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
            foreach (var key in AddressKeys)
            {
                if (!map.TryGetValue(key, out var address) || address.Length == 0) continue;
                if (key == "admin_url") address += map.GetValueOrDefault("pos_url", "");
                if (UpdatePaths.IsAllowedAddress(address)) continue;
                Log.Error("GetServerInfoState: refused the reply: " + key + " \"" + address + "\" is neither HTTPS nor a loopback address");
                OnHttpGetFail("refused address");
                return;
            }
            GameConfig.ClearServerConfig();
            foreach (var kv in map) GameConfig.AddServerConfig(kv.Key, kv.Value);
            BootSteps.View.SetLoadingMode(InitLoadingView.LoadingMode.Normal);
            mIsFinish = true;
        }

        public void OnHttpGetFail(string err)
        {
            BootSteps.MessageBox(BootSteps.Words(3), () => BootSteps.Change(GameStateID.GetServerInfo));
        }

        public override void StateQuit() => InitModule.Instance.GInitView.CloseView();
    }

    /// <summary>Reports the device, then asks for the resource version unless hot update is off or the review mode skips it.</summary>
    public class CheckResState : GameStateBase
    {
        public override void StateEnter()
        {
            SendDeviceCount();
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
            BootSteps.Change(held == mgr.NewVersion ? GameStateID.Loading : GameStateID.GetFileList);
        }

        public override void StateQuit() { }
    }

    public class GetFileListState : GameStateBase
    {
        public override void StateEnter()
        {
            BootSteps.Begin(5);
            ResDownloadMgr.Instance.StartGetFileList();
        }

        public override void StateUpdate()
        {
            var mgr = ResDownloadMgr.Instance;
            if (mgr.IsGetFileListFinish) BootSteps.Change(mgr.IsGetFileListSuccess ? GameStateID.CompareFileList : GameStateID.Loading);
        }

        public override void StateQuit() { }
    }

    /// <summary>Compares the file lists and decides on the download, asking the player first off Wi-Fi or in review mode.</summary>
    public class CompareFileListState : GameStateBase
    {
        /// <summary>The download prompt in review mode (district 2).</summary>
        public const string ReviewDownloadWords = "游戏需要下载{0:N2}M资源，是否继续下载更新资源?";

        public override void StateEnter()
        {
            BootSteps.Begin(8);
            ResDownloadMgr.Instance.StartCompareFileList();
        }

        public override void StateUpdate()
        {
            var mgr = ResDownloadMgr.Instance;
            if (!mgr.IsCompareFileListFinish) return;
            if (!mgr.IsCompareFileListSuccess) { BootSteps.Change(GameStateID.Loading); return; }
            int all = mgr.GetDownloadLenByPriority(0);
            Log.Info("allDownloadLen:" + all.ToString(CultureInfo.InvariantCulture));
            // Nothing changed: the new version's script list still has to be fetched; the version is kept once it is saved.
            if (all == 0) { BootSteps.Change(GameStateID.GetScriptList); return; }
            int bytes = mgr.GetDownloadLenByPriority(GameConfig.GetClientConfigInt("DownloadPriority", 0));
            if (bytes < 1) { BootSteps.Change(GameStateID.Loading); return; }
            float megabytes = bytes / 1024f / 1024f;
            bool review = GameConfig.GetClientConfigInt("District", 0) == 2;
            bool ask = review ? GameConfig.GetServerConfig("shenhe") == "1"
                              : SystemInfo.InternetReachability != NetworkReachability.ReachableViaLocalAreaNetwork;
            if (!ask) { BootSteps.Change(GameStateID.UpdateRes); return; }
            string text = string.Format(CultureInfo.InvariantCulture, review ? ReviewDownloadWords : BootSteps.Words(9), megabytes);
            BootSteps.View.ShowDonwloadTips(text, () => BootSteps.Change(GameStateID.UpdateRes), Application.Quit);
        }

        public override void StateQuit() { }
    }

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
            mDownloadAllLen = Math.Max(1, mgr.DownloadTotalLen);
        }

        public override void StateUpdate()
        {
            var mgr = ResDownloadMgr.Instance;
            if (mgr.DownloadCurNum >= mgr.DownloadTotalNum) { BootSteps.Change(GameStateID.GetScriptList); return; }
            if (mgr.DownloadCurLen == mDownloadCurLen) return;
            mDownloadCurLen = mgr.DownloadCurLen;
            BootSteps.View.SetLoadingText(string.Format(CultureInfo.InvariantCulture, BootSteps.Words(6), mDownloadCurLen / 1024f / 1024f, mDownloadAllLen / 1024f / 1024f));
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

    public class GetScriptListState : GameStateBase
    {
        public override void StateEnter()
        {
            BootSteps.Begin(5);
            ResDownloadMgr.Instance.StartGetScriptList();
        }

        public override void StateUpdate()
        {
            var mgr = ResDownloadMgr.Instance;
            if (mgr.IsGetScriptListFinish) BootSteps.Change(mgr.IsGetScriptListSuccess ? GameStateID.CheckScriptList : GameStateID.Loading);
        }

        public override void StateQuit() { }
    }

    /// <summary>
    /// Saves the new script list when the device holds every bundle it names, and only then keeps
    /// the new resource version, when nothing of the comparison is left to download and no line
    /// of it was refused: a failed file or list is fetched again on the next start.
    /// </summary>
    public class CheckScriptListState : GameStateBase
    {
        public override void StateEnter()
        {
            var mgr = ResDownloadMgr.Instance;
            BootSteps.Begin(5);
            mgr.StartCheckScriptList();
            if (mgr.IsCheckScriptListSuccess && mgr.GetAllDownloadLen() == 0 && !mgr.UpdateFailed) UserRecord.Instance.SetInt("ResVersion", mgr.NewVersion);
            BootSteps.Change(GameStateID.Loading);
        }

        public override void StateUpdate() { }
        public override void StateQuit() { }
    }

    /// <summary>Loads the scripts, then runs their preload with the bar showing its steps.</summary>
    public class LoadingState : GameStateBase
    {
        /// <summary>The message of a script load that ended without the scripts.</summary>
        public const string ScriptFailedWords = "游戏脚本加载失败，请重新启动游戏。";
        /// <summary>
        /// Seconds the loading screen stays, once the splash is gone, to show the line of an
        /// update that did not complete: the update often ends under the splash.
        /// </summary>
        public const float NoticeSeconds = 3f;
        int mLoadState, mResLoadCurNum, mResLoadAllNum;
        bool mFailShown;
        float mNoticeLeft;

        public override void StateEnter()
        {
            mResLoadCurNum = 0;
            mLoadState = 0;
            mResLoadAllNum = 150;
            mFailShown = false;
            mNoticeLeft = 0;
            BootSteps.View.OpenView();
            if (ResDownloadMgr.HasFailedUpdate)
            {
                mNoticeLeft = NoticeSeconds;
                // The player learns in one line that the game goes on with what it holds.
                Log.Warning("the update did not complete (" + ResDownloadMgr.Instance.FailureReason + "); the game goes on with the resources it holds");
                BootSteps.View.ShowNotice(ResDownloadMgr.UpdateFailedWords);
            }
            Application.BackgroundLoadingPriority = ThreadPriority.Highest;
        }

        public override void StateUpdate()
        {
            var scripts = ScriptManager.Instance;
            switch (mLoadState)
            {
                case 0:
                    mLoadState = 1;
                    scripts.Init();
                    scripts.mScriptTickCallBack = OnLoadProgress;
                    scripts.StartLoadScript();
                    BootSteps.View.SetLoadingText(BootSteps.Words(10));
                    return;
                case 1:
                    mResLoadCurNum++;
                    if (scripts.IsLoadFinish())
                    {
                        mResLoadCurNum = mResLoadAllNum;
                        scripts.CallFunction("Init");
                        mLoadState = 2;
                    }
                    else if (scripts.IsLoadFailed() && !mFailShown)
                    {
                        // Nothing more will load: say so, and let the player end the game.
                        mFailShown = true;
                        BootSteps.MessageBox(ScriptFailedWords, Application.Quit);
                    }
                    break;
                case 2:
                    mLoadState = 3;
                    scripts.CallFunction("Preload", out var total);
                    mResLoadAllNum = ToInt(total);
                    mResLoadCurNum = 0;
                    BootSteps.View.SetLoadingText(BootSteps.Words(0));
                    break;
                case 3:
                    scripts.CallFunction("UpdatePreload", out var done);
                    mResLoadCurNum = ToInt(done);
                    RefreshLoading();
                    if (mResLoadCurNum >= mResLoadAllNum) mLoadState = 4;
                    return;
                case 4:
                    if (mNoticeLeft > 0)
                    {
                        // The player reads the line before the scripts take the screen.
                        if (!SplashModule.Instance.View.IsOpen) mNoticeLeft -= Time.UnscaledDeltaTime;
                        return;
                    }
                    BootSteps.Change(GameStateID.Playing);
                    return;
            }
            RefreshLoading();
        }

        void OnLoadProgress(int progress) { }

        /// <summary>A script number as a whole number, halves to even; anything else is 0.</summary>
        public static int ToInt(object value) => value switch
        {
            double d when !double.IsNaN(d) => (int)Math.Clamp(Math.Round(d, MidpointRounding.ToEven), int.MinValue, int.MaxValue),
            long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
            int i => i,
            _ => 0,
        };

        /// <summary>The bar shows the steps done; with no steps to do it is full.</summary>
        void RefreshLoading() => BootSteps.View.SetLoadingPercent(mResLoadAllNum == 0 ? 1f : (float)mResLoadCurNum / mResLoadAllNum);

        public override void StateQuit() => Application.BackgroundLoadingPriority = ThreadPriority.BelowNormal;
    }

    /// <summary>The scripts run the game: their "Start" once, their "Update" every frame.</summary>
    public class PlayingState : GameStateBase
    {
        public override void StateEnter()
        {
            Application.TargetFrameRate = GameConfig.GetClientConfigInt("FPS", 60);
            NetManager.Instance.Start();
            ScriptManager.Instance.CallFunction("Start");
            ScriptManager.Instance.StopGC();
        }

        public override void StateUpdate()
        {
            SdkHelper.Instance.Update();
            ScriptManager.Instance.OnUpdate();
        }

        public override void StateQuit() { }
    }
}
