/*
 * Presses six development keys on a keyboard during a game and records which of their effects
 * appear. The theory runs twice, with the keys switched off and on, and the same presses must then
 * cause none or all of the effects. The per-frame callback presses the keys in turn and latches
 * each effect in Seen, which is judged after the window has closed.
 */
using Engine.Core;
using Engine.Desktop;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using PemoClient;

namespace Desktop.Tests.Game;

/// <summary>The development keys pressed on the keyboard during a game in the window.</summary>
public class DevKeyWindowTests
{
    /// <summary>What each key would do; each is latched once seen.</summary>
    sealed class Seen
    {
        public bool Points, Frenzy, Formation, MineEnergy, GreatWave, Combo;
        public override string ToString() => $"points {Points}, frenzy {Frenzy}, formation {Formation}, mine energy {MineEnergy}, great wave {GreatWave}, combo {Combo}";
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_Z_F_M_G_V_change_nothing_unless_the_development_keys_are_on(bool dev)
    {
        Headless.Reset(99);
        Application.DataPath = Path.Combine(AppContext.BaseDirectory, "Resources");
        GameConfig.ResetClientConfig();
        UIManager.DestroyInstance();
        using var keys = new XKeyboard();
        const int Start = 150;
        // The formation first: its screen clear would end a frenzy or great wave started before it.
        var presses = new[] { 'f', 'a', 'm', 'v', 'z', 'g' };
        // Effects may be over before the run ends, so each flag is gathered with |= on every frame
        // and stays set.
        var seen = new Seen();
        int score0 = -1;
        try
        {
            DesktopKit.Run(new DesktopOptions
            {
                MaxFrames = Start + presses.Length * 8 + 10, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true, Resizable = false,
                BeforeFrame = f =>
                {
                    Application.TargetFrameRate = 10000;
                    if (f == 2) keys.MovePointer(667, 375);
                    // The early return also keeps the placeholder score of -1 from being compared,
                    // as the real one is read at frame 150.
                    if (f < Start) return;
                    var fm = FruitManager.Instance;
                    if (f == Start) { score0 = FruitGameData.Instance.Score; DevKeys.Enabled = dev; }
                    // Each key has a slot of eight frames, down at phase 0 and up at phase 3. The
                    // last, g, is down at frame 190 and up at 193, and the run goes on to 208 so
                    // its effect can show.
                    int k = (f - Start) / 8, phase = (f - Start) % 8;
                    if (k < presses.Length && phase == 0) keys.Key(presses[k], true);
                    if (k < presses.Length && phase == 3) keys.Key(presses[k], false);
                    seen.Points |= FruitGameData.Instance.Score >= score0 + 200;
                    seen.Frenzy |= fm.IsFrenzy;
                    // A formation counts while it is still queued, since it need not fly at once.
                    seen.Formation |= fm.IsFormation || fm.QueuedFormationCount > 0;
                    seen.MineEnergy |= MinefieldManager.Instance.Count > 0;
                    seen.GreatWave |= fm.IsGreateWave;
                    seen.Combo |= ScoreManager.Instance.Blitz.CurrentCount > 0 || ScoreManager.Instance.Blitz.BlitzLevel > 0;
                },
            }, () =>
            {
                if (!SceneManager.IsRegistered("Game")) SceneManager.Register("Game");
                SceneManager.LoadImmediate("Game");
                Preferences.SetInt("gameid", 4);
                new SceneObject("Client").AddComponent<InitGameScene>();
                _ = GameManager.Instance;
            });
        }
        finally
        {
            // The switch is static and would leave the keys on for later tests. The preferences
            // are closed before their folder is deleted.
            DevKeys.Enabled = false;
            Preferences.Close();
            Directory.Delete(Headless.Folder, true);
        }
        // The run with the keys on proves that the presses reach the game, without which the other
        // run would pass for nothing.
        if (dev)
            Assert.True(seen.Points && seen.Frenzy && seen.Formation && seen.MineEnergy && seen.GreatWave && seen.Combo, seen.ToString());
        else
            Assert.False(seen.Points || seen.Frenzy || seen.Formation || seen.MineEnergy || seen.GreatWave || seen.Combo, seen.ToString());
    }
}
