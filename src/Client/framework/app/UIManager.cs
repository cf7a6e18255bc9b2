using System.Numerics;
using Engine.Core;
using Engine.Devices;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.UI;

namespace PemoClient
{
    /// <summary>The UI root: camera, canvas root and event system kept across scene loads.</summary>
    public class UIManager : Singleton<UIManager>
    {
        /// <summary>
        /// Start copies this into the camera size, the scaler and the stored figures, so a later
        /// change does not reach them.
        /// </summary>
        public static Vector2 ResolutionSize = new Vector2(1334, 750);

        SceneObject mUIRoot;
        Transform mUIRootTrans;
        UICamera mCamera;
        float mScaleFactor = 1f;
        Vector2 mUISize;
        CanvasScaler mScaler;
        int mFitWidth, mFitHeight;

        public static UIManager GetInstance() => Instance;

        public void Start()
        {
            float refH = ResolutionSize.Y;

            var camObj = new SceneObject("_UICamera");
            mCamera = camObj.AddComponent<UICamera>();
            mCamera.ClearFlags = CameraClearFlags.Depth;
            mCamera.CullingMask = 1 << Layers.UI;
            mCamera.NearClipPlane = 0.1f;
            mCamera.FarClipPlane = 1010f;
            mCamera.Orthographic = true;
            mCamera.OrthographicSize = refH * 0.5f / 100f;
            mCamera.Depth = 100;
            mCamera.AllowHDR = false;
            mCamera.AllowMSAA = false;
            mCamera.UseOcclusionCulling = false;
            mCamera.BackgroundColor = Color.White;
            camObj.Transform.Position = new Vector3(0, 0, -10000);
            SceneObject.DontDestroyOnLoad(camObj);

            mUIRoot = new SceneObject("_UIRoot") { Layer = Layers.UI };
            mUIRootTrans = mUIRoot.Transform;
            var canvas = mUIRoot.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = mCamera;
            canvas.PlaneDistance = 1000f;

            mScaler = mUIRoot.AddComponent<CanvasScaler>();
            mScaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
            mScaler.ReferenceResolution = ResolutionSize;
            mUIRoot.AddComponent<GraphicRaycaster>();
            mUIRoot.AddComponent<UIRootFit>().Manager = this;

            mUIRootTrans.Position = Vector3.Zero;
            mUIRootTrans.SetParent(camObj.Transform, false);

            var es = new SceneObject("_EventSystem");
            es.AddComponent<EventSystem>();
            es.AddComponent<StandaloneInputModule>();
            SceneObject.DontDestroyOnLoad(es);

            Fit();
        }

        /// <summary>
        /// The scaler's match, the scale factor and the full-screen UI size for the screen as it is
        /// now. The desktop window can be resized at any time: the root fits again in the frame
        /// after a resize, and the two readers below at once when they are asked first.
        /// </summary>
        void Fit()
        {
            mFitWidth = Screen.Width; mFitHeight = Screen.Height;
            float W = mFitWidth, H = mFitHeight;
            float refW = ResolutionSize.X, refH = ResolutionSize.Y;
            bool wider = H / refH < W / refW;
            if (mScaler != null) mScaler.MatchWidthOrHeight = wider ? 1f : 0f;
            mScaleFactor = W / H < refW / refH ? refH * W / (refW * H) : 1f;
            mUISize = wider ? new Vector2(W / H * refH, refH) : new Vector2(refW, H / W * refW);
        }

        internal void FitIfResized()
        {
            if (mUIRoot != null && (Screen.Width != mFitWidth || Screen.Height != mFitHeight)) Fit();
        }

        public UICamera GetCamera() => mCamera;

        /// <summary>
        /// Builds a view from a layout description in a loaded bundle; none when the description is
        /// missing. The view is not mounted.
        /// </summary>
        public Transform CreateLayout(string bundleName, string assetName, out UIPrefabDesc desc)
        {
            desc = AssetManager.Instance.GetAssetObjWithType<UIPrefabDesc>(bundleName, assetName);
            if (desc == null)
            {
                Log.Warning("UIManager.CreateLayout: no layout description " + bundleName + ":" + assetName);
                return null;
            }
            // From here on desc is set even if the returned view is null, as happens when the
            // description has no template.
            desc.Init();
            var view = desc.CreateUIObj();
            if (view == null) Log.Warning("UIManager.CreateLayout: " + bundleName + ":" + assetName + " has no template");
            return view;
        }

        /// <summary>Parents a view under a root keeping its local pose; a view with its own canvas draws over with the UI camera.</summary>
        public void AddToRoot(Transform t, Transform root)
        {
            if (t == null) { Log.Warning("UIManager.AddToRoot: no view"); return; }
            t.SetParent(root, false);
            // Looks at the view's own object only; canvases on its children are left as they are.
            var canvas = t.Owner.GetComponent<Canvas>();
            if (canvas != null)
            {
                canvas.OverrideSorting = true;
                canvas.WorldCamera = mCamera;
            }
        }

        public void AddToUIRoot(Transform t) => AddToRoot(t, mUIRootTrans);

        public void GetFullScreenUISize(out float width, out float height)
        {
            FitIfResized();
            width = mUISize.X;
            height = mUISize.Y;
        }

        public void GetUIScaleFactor(out float factor)
        {
            FitIfResized();
            factor = mScaleFactor;
        }

        public void SetUICamBackgroundColor(Color c)
        {
            // Before Start there is no camera and the colour is dropped; Start then sets white.
            if (mCamera != null) mCamera.BackgroundColor = c;
        }

        /// <summary>The canvas root (none before <see cref="Start"/>).</summary>
        public Transform UIRootTrans => mUIRootTrans;
    }
}
