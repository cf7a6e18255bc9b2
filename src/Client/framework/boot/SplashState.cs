using System.Collections;

namespace PemoClient
{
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
}
