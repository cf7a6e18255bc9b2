/*
 * Sets the frame rate, starts the network manager and calls the scripts' "Start" on entry, then
 * updates the SDK helper before the scripts in each frame.
 */
using Engine.Core;

namespace PemoClient
{
    /// <summary>The scripts run the game: their "Start" once, their "Update" every frame.</summary>
    public class PlayingState : GameStateBase
    {
        public override void StateEnter()
        {
            // 60 applies when "FPS" is missing or is not a whole number.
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
