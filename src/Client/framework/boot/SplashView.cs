/*
 * Reads numbered pictures from the data folder and plays them as one tween sequence on a single
 * image. LoadTextures has to finish before OpenView, because the sequence is built from the
 * textures held at that moment; SplashState keeps this order. The end of the sequence only sets
 * mFinished: SplashModule polls IsFinish in its Update and then calls CloseView, which drops the
 * textures.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Animations;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Net;
using Engine.SceneGraph;
using Engine.UI;

namespace PemoClient
{
    /// <summary>Full-screen pictures that fade in, stay and fade out, one after another, above the other boot screens.</summary>
    public class SplashView : BootView
    {
        /// <summary>Seconds of one picture: in from nothing in 0.01, up in 1, held 1, out in 1.</summary>
        public const float PictureSeconds = 3.01f;

        protected override string LayoutDescName => "ui_splash_view_desc";
        Image mImage;
        bool mFinished;
        TweenSequence mSequence;
        List<Texture2D> mTextures = new();

        public bool IsFinish() => mFinished;
        internal int TextureCount => mTextures?.Count ?? 0;

        /// <summary>Reads "splash/1.png" up to "splash/{Splash}.png"; a picture that cannot be read is skipped.</summary>
        public IEnumerator LoadTextures()
        {
            int count = GameConfig.GetClientConfigInt("Splash", 0);
            // CloseView leaves the list null, so a later load needs a new one.
            mTextures ??= new List<Texture2D>();
            for (int i = 1; i <= count; i++)
            {
                var path = FileUtils.CombinePath(Application.DataPath, string.Format(CultureInfo.InvariantCulture, "splash/{0}.png", i));
                var req = WebRequest.Get(path);
                req.Send();
                yield return req;
                // The wait stays outside this block because C# allows no yield in a try with a
                // catch. The request is disposed whether the picture decodes or not, and an
                // exception costs only that picture.
                try
                {
                    if (!req.IsError)
                    {
                        var tex = Texture2D.Decode("splash_" + i, req.ResponseBytes);
                        if (tex != null) mTextures.Add(tex);
                    }
                }
                catch (Exception e) { Log.Error("SplashView::LoadTextures(): " + e); }
                finally { req.Dispose(); }
            }
        }

        public void OpenView()
        {
            if (IsOpen) return;
            if (!BuildLayout()) return;
            var fg = GetUIObj("img_fg");
            if (fg == null) return;
            mImage = fg.GetComponent<Image>();
            // With nothing to play the view counts as finished at once, so the next
            // SplashModule.Update closes it instead of waiting for a sequence that never runs.
            if (mImage == null || mTextures == null || mTextures.Count == 0) { mFinished = true; return; }
            mSequence?.Kill();
            mSequence = Tweens.Sequence().SetAutoKill(false);
            foreach (var tex in mTextures)
            {
                var picture = tex;
                // Each picture gets its own inner sequence, appended after the one before. With
                // two pictures, the second starts at 3.01 seconds and mFinished is set at 6.02.
                var one = Tweens.Sequence();
                one.AppendCallback(() => ShowPicture(picture));
                one.Append(fg.Transform.DOAlphaF(0f, 0.01f, false));
                one.Append(fg.Transform.DOAlphaF(1f, 1f, false));
                one.AppendInterval(1f);
                one.Append(fg.Transform.DOAlphaF(0f, 1f, false));
                mSequence.Append(one);
            }
            mSequence.AppendCallback(() => mFinished = true);
            mSequence.Restart();
            var canvas = mRootTransform.Owner.GetComponent<Canvas>();
            if (canvas != null) canvas.SortingOrder = 1;
        }

        /// <summary>The whole picture on the image, at its native size.</summary>
        void ShowPicture(Texture2D tex)
        {
            // Called from the tween, so the image may be gone by then; the sprite is set only
            // while it is alive.
            if (mImage == null || !Alive.Is(mImage)) return;
            mImage.Sprite = new Sprite(tex, new Rect(0, 0, tex.Width, tex.Height), Vector2.Zero, 100f, default, tex.Name);
            mImage.SetNativeSize();
        }

        public void CloseView()
        {
            if (!IsOpen) return;
            // Killed before the layout goes, so that no fade or callback works on destroyed
            // objects.
            mSequence?.Kill();
            mSequence = null;
            DestroyLayout();
            mImage = null;
            mTextures?.Clear();
            mTextures = null;
            // Comes last, once the image, the layout and the texture list are let go.
            AssetManager.Instance.UnLoadUnuseAsset();
        }
    }
}
