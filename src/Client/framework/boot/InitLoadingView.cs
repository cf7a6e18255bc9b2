using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Net;
using Engine.Timing;
using Engine.UI;

namespace PemoClient
{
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
}
