using Engine.Core;
using Engine.Logging;
using Engine.Timing;

namespace PemoClient
{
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
}
