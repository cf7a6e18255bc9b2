using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace PemoClient
{
    /// <summary>
    /// The boot screens of the initial chain (the init view, the loading view and the message
    /// box) and the preload lists of the boot assets.
    /// </summary>
    public class InitModule : Singleton<InitModule>
    {
        readonly string mInitAssetBundleName = BootView.LayoutBundle;
        readonly string[] mInitAssetList = { "ui_atlas_desc", "ui_init_view_desc", "ui_init_loading_view_desc", "ui_init_msg_box_desc" };
        readonly string[] mDefaultAssetList =
        {
            "Shader/Default.ab:shader_desc", "Default.ab:default", "Default.ab:ui_atlas_desc", "Default.ab:mat_ui_default",
            "Default.ab:mat_ui_default_etc1", "Default.ab:mat_default_font", "Default.ab:mat_ui_emoji", "Default.ab:mat_ui_emoji_etc1",
            "Default.ab:mat_ui_gray", "Default.ab:mat_ui_gray_etc1",
        };
        readonly string[] mDebugConsoleAssetList = { FruitGameState.DebugConsoleAsset };
        public string InitMusicBundlName = "Audio/Music.ab";
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
        int musicReqId = -1;
#pragma warning restore IDE1006
        public InitView GInitView { get; } = new InitView();
        public InitLoadingView GInitLoadingView { get; } = new InitLoadingView();
        readonly List<int> mLoadReqList = new();

        public static InitModule GetInstance() => Instance;

        /// <summary>The debug console's bundle and asset, as the list holds them.</summary>
        internal string DebugConsoleEntry => mDebugConsoleAssetList[0];
        internal IReadOnlyList<int> LoadRequests => mLoadReqList;
        internal int MusicRequest => musicReqId;

        public IEnumerator LoadInitRes()
        {
            var ids = new List<int>();
            foreach (var asset in mInitAssetList) ids.Add(AssetManager.Instance.LoadAssetAsync(mInitAssetBundleName, asset));
            mLoadReqList.AddRange(ids);
            yield return WaitForLoadFinish(ids);
        }

        public IEnumerator LoadDefaultRes() => LoadList(mDefaultAssetList);

        public IEnumerator LoadDebugConsoleRes() => LoadList(mDebugConsoleAssetList);

        IEnumerator LoadList(string[] list)
        {
            // The ids are not kept (nothing unloads these assets), only waited for.
            var ids = new List<int>();
            foreach (var entry in list)
            {
                int colon = entry.IndexOf(':');
                if (colon < 0) continue;
                ids.Add(AssetManager.Instance.LoadAssetAsync(entry[..colon], entry[(colon + 1)..]));
            }
            yield return WaitForLoadFinish(ids);
        }

        public IEnumerator LoadInitMusic()
        {
            musicReqId = AssetManager.Instance.LoadAssetAsync(InitMusicBundlName, GameConfig.GetClientConfig("InitPlayMusicName", ""));
            yield return WaitForLoadFinish(new[] { musicReqId });
        }

        /// <summary>
        /// Waits, a frame at a time, until the asset manager has no task left, then one frame more,
        /// then takes the caller's own finished ids off its queue; ids of other callers stay there
        /// for their pollers. Never ends before the first frame.
        /// </summary>
        public static IEnumerator WaitForLoadFinish(IReadOnlyCollection<int> ids)
        {
            while (AssetManager.Instance.GetTaskNum() != 0) yield return null;
            yield return null;
            foreach (var id in ids) AssetManager.Instance.TakeFinishRequest(id, out _);
        }

        public void UnloadInitRes()
        {
            foreach (var id in mLoadReqList) AssetManager.Instance.UnLoad(id);
            mLoadReqList.Clear();
        }

        public void UnloadInitMusicRes()
        {
            if (musicReqId != -1) AssetManager.Instance.UnLoad(musicReqId);
        }

        /// <summary>A new message box, open (every call makes a new one).</summary>
        public InitMsgBoxView ShowMsgBox()
        {
            var box = new InitMsgBoxView();
            box.OpenView();
            return box;
        }

        public void CloseLoadingView() => GInitLoadingView.CloseView();
    }

    /// <summary>A start button and a server-address field; nothing in the boot chain opens it.</summary>
    public class InitView : BootView
    {
        public delegate void InitViewAction(string address);
        protected override string LayoutDescName => "ui_init_view_desc";
        InitViewAction mCallBack;

        public void OpenView(InitViewAction action)
        {
            if (IsOpen) return;
            mCallBack = action;
            if (!BuildLayout()) return;
            var field = GetUIObj("server_ip")?.GetComponentInChildren<InputField>();
            if (field != null)
            {
                field.TextComponent ??= field.Owner.Transform.Find("Text")?.Owner.GetComponent<Text>();
                field.Placeholder ??= field.Owner.Transform.Find("Placeholder")?.Owner.GetComponent<Graphic>();
            }
            SetClick("start_btn", () =>
            {
                var input = GetUIObj("server_ip")?.GetComponentInChildren<InputField>();
                mCallBack?.Invoke(input?.Text ?? "");
            });
        }

        public void CloseView()
        {
            if (!IsOpen) return;
            DestroyLayout();
        }
    }

    /// <summary>The loading view: progress bar, status text, version labels, rotating tips and the download prompt.</summary>
    public class InitLoadingView : BootView
    {
        public enum LoadingMode { Normal = 0 }
        public delegate void DownloadTipsCallBack();

        protected override string LayoutDescName => "ui_init_loading_view_desc";
        string mLoadingText = "";
        string mNotice;
        Routine mTipsCoroutine;
        Texture2D mTex2D;

        /// <summary>The last status text (shown again when the view opens).</summary>
        public string LoadingText => mLoadingText;
        /// <summary>A line for the player that stands in the tips' place while the view is open; none at start.</summary>
        public string Notice => mNotice;

        /// <summary>Shows a line in the tips' place, where it stays (the tips no longer rotate over it).</summary>
        public void ShowNotice(string text)
        {
            mNotice = text;
            if (IsOpen) SetText("tips_txt", text);
        }
        internal Texture2D CustomTexture => mTex2D;

        public void OpenView()
        {
            if (IsOpen) return;
            if (!BuildLayout()) return;
            SetLoadingText(mLoadingText);
            SetText("app_version_txt", "AppVersion:" + AppVersionText(GameConfig.GetClientConfigInt("AppVersion", 0)));
            SetText("res_version_txt", "ResVersion:" + ResVersionText(UserRecord.Instance.GetInt("ResVersion", 0)));
            if (AppInterface.StartCoroutine != null) mTipsCoroutine = AppInterface.StartCoroutine(RandomTipsText());
            if (GameConfig.GetClientConfigBool("IsCustomResMode", false) && mTex2D != null) ShowCustomBackground();
        }

        /// <summary>"1.{v / 10000}.{v mod 10000}": 10203 reads 1.1.203.</summary>
        public static string AppVersionText(int v)
            => string.Format(CultureInfo.InvariantCulture, "1.{0}.{1}", v / 10000, v % 10000);

        /// <summary>Three parts of the resource version: 1020000005 reads 1.2.5.</summary>
        public static string ResVersionText(int v)
            => string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", v / 1000000000, v % 1000000000 / 10000000, v % 10000000);

        void ShowCustomBackground()
        {
            var image = GetUIObj("bg")?.GetComponent<Image>();
            if (image == null) return;
            image.Sprite = new Sprite(mTex2D, new Rect(0, 0, mTex2D.Width, mTex2D.Height), Vector2.Zero, 100f, default, mTex2D.Name);
            image.Material = AssetManager.Instance.GetMaterial("default.ab", "mat_ui_default");
            image.SetNativeSize();
        }

        public void CloseView()
        {
            if (!IsOpen) return;
            DestroyLayout();
            if (mTipsCoroutine != null) AppInterface.StopCoroutine?.Invoke(mTipsCoroutine);
            mTipsCoroutine = null;
            mTex2D = null;
            AssetManager.Instance.UnLoadUnuseAsset();
        }

        public void SetLoadingPercent(float val)
        {
            if (!IsOpen) return;
            GetUIObj("loading_bar")?.Transform.SetPercent(val);
        }

        /// <summary>Keeps the text; while open, shows it and hides the two version labels.</summary>
        public void SetLoadingText(string str)
        {
            mLoadingText = str ?? "";
            if (!IsOpen) return;
            SetVisible("res_version_txt", false);
            SetVisible("app_version_txt", false);
            SetText("loading_txt", mLoadingText);
        }

        public void SetLoadingMode(LoadingMode loadingMode)
        {
            if (!IsOpen || loadingMode != LoadingMode.Normal) return;
            var loading = GetUIObj("loading_panel");
            if (loading != null && loading.Transform != mRootTransform) loading.SetActive(true);
            var waiting = GetUIObj("waiting_panel");
            if (waiting != null && waiting.Transform != mRootTransform) waiting.SetActive(false);
        }

        /// <summary>The download prompt: each button's action replaces the one before, and hides the prompt before it runs.</summary>
        public void ShowDonwloadTips(string txt, DownloadTipsCallBack okCallback, DownloadTipsCallBack cancelCallback)
        {
            if (!IsOpen) return;
            SetVisible("tips", true);
            SetText("download_txt", txt);
            SetClick("ok_btn", () => { SetVisible("tips", false); okCallback?.Invoke(); });
            SetClick("cancel_btn", () => { SetVisible("tips", false); cancelCallback?.Invoke(); });
            GetUIObj("ok_btn")?.Transform.SetPositionX(150);
            SetVisible("cancel_btn", true);
        }

        /// <summary>Reads a picture file into the custom background; a failed read keeps the one before.</summary>
        public IEnumerator LoadTexture(string path)
        {
            var req = WebRequest.Get(path);
            try
            {
                req.Send();
                yield return req;
                if (!req.IsError)
                {
                    try
                    {
                        var tex = Texture2D.Decode(Path.GetFileNameWithoutExtension(path), req.ResponseBytes);
                        if (tex != null) mTex2D = tex;
                    }
                    catch (Exception e) { Log.Error("InitModule::LoadTexture(): " + e); }
                }
            }
            finally { req.Dispose(); }
        }

        /// <summary>A tip picked at random every 3 seconds while the view is open.</summary>
        public IEnumerator RandomTipsText()
        {
            if (!IsOpen) yield break;
            var tips = GameConstant.LoadingTipsWords;
            while (true)
            {
                if (mNotice != null) SetText("tips_txt", mNotice);
                else if (tips.Length > 0) SetText("tips_txt", tips[Rng.Range(0, tips.Length)]);
                yield return new WaitSeconds(3f);
            }
        }
    }

    /// <summary>A message box with a title, a text and one button; each failure opens a new one.</summary>
    public class InitMsgBoxView : BootView
    {
        protected override string LayoutDescName => "ui_init_msg_box_desc";

        public void OpenView()
        {
            if (IsOpen) return;
            BuildLayout();
        }

        public void CloseView()
        {
            if (!IsOpen) return;
            DestroyLayout();
        }

        public void SetTitle(string title) { if (IsOpen) SetText("title", title); }
        public void SetContent(string txt) { if (IsOpen) SetText("content", txt); }
        public void SetOkCallBack(Action action) { if (IsOpen) SetClick("ok", action); }
    }
}
