using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.SceneGraph;

namespace PemoClient
{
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
}
