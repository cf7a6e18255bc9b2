/*
 * Counts frames and adds up their delta time until more than one second has gathered, then turns
 * both into an average rate and starts again. The overlay draws the last finished figure, which is
 * 0 during the first window.
 */
using Engine.Core;
using Engine.Devices;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;

namespace PemoClient
{
    /// <summary>On-screen frame-rate counter at the bottom-left corner.</summary>
    public class FPSMonitor : Component
    {
        float mMeasureTime = 1f;
        float mTimePassed = 0f;
        int mFrameCount = 0;
        int mFPS = 0;
        GuiStyle mStyle = new GuiStyle();

        public int FPS => mFPS;

        protected override void OnStart()
        {
            mStyle.FontSize = 14;
            mStyle.Background = null;
            mStyle.TextColor = new Color(1f, 0.5f, 0f, 1f);
        }

        protected override void OnUpdate()
        {
            mFrameCount += 1;
            mTimePassed += Time.DeltaTime;
            if (mTimePassed > mMeasureTime)
            {
                // Divides by the time that really passed, not by the nominal second: 61 frames in
                // 1.02 s give 59.8, shown as 60.
                mFPS = (int)Math.Round(mFrameCount / mTimePassed, MidpointRounding.ToEven);
                mTimePassed = 0f;
                mFrameCount = 0;
            }
        }

        protected override void OnOverlay()
        {
            Overlay.Label(new Rect(0, Screen.Height - 20, 100, 50), "FPS: " + mFPS, mStyle);
        }
    }
}
