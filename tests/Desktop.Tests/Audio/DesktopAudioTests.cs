using Engine.Audio;
using Engine.Desktop;
using Engine.Logging;
using Engine.Timing;
using PemoClient;

namespace Desktop.Tests.Audio;

public class DesktopAudioTests
{
    /// <summary>
    /// Twice, plays one-shots (overlapping), loops, music, fades and stops in a real window for a second.
    /// With a device this goes through raylib; without one (FRUITGAME_NOAUDIO=1, CI) the game runs
    /// silent. Either way nothing is logged as an error.
    /// </summary>
    [Fact]
    public void Sounds_play_fade_and_stop_in_a_window_without_errors()
    {
        // A second window reuses the clips uploaded by the first one's backend.
        RunWindow();
        RunWindow();
    }

    static void RunWindow()
    {
        Headless.Reset();
        GameSounds.RegisterAll();
        var errors = new List<string>();
        LogListener listen = (m, s, k) => { if (DesktopKit.IsFault(m, k)) errors.Add(m); };
        Log.MessageLogged += listen;
        var audio = AudioManager.Instance;
        bool real = false, ready = false, silent = false;
        int loop = -1, music = -1;
        try
        {
            DesktopKit.Run(new DesktopOptions { MaxFrames = 70, Width = 640, Height = 360, FixedFrameTime = 1f / 60f, BeforeFrame = f =>
            {
                if (f == 1)
                {
                    ready = DesktopHost.AudioReady;
                    real = audio.Backend is RaylibAudioBackend;
                    silent = audio.Backend is SilentAudioBackend;
                    for (int i = 0; i < 16; i++) audio.PlaySound(SoundData.GetAudio("Fruit_Hit_Soft"));
                    loop = audio.PlaySoundLoop(SoundData.GetAudio("Bomb_Fuse"));
                    music = audio.PlayMusic(SoundData.GetAudio("LobbyBg1"));
                    audio.PlaySound(SoundData.GetAudio("no such/clip"));
                }
                if (f == 10) audio.StopSound(loop, 0.3f);
                if (f == 20) audio.SoundVolume = 0;
                if (f == 30) { audio.SoundVolume = 1; audio.PlaySound(SoundData.GetAudio("Combo9Fruit")); }
                if (f == 40) audio.StopAllSounds();
                if (f == 50) audio.StopMusic(0.2f);
            } }, null);
        }
        finally { Log.MessageLogged -= listen; }
        Assert.Empty(errors);
        Assert.Null(audio.GetSound(loop));
        Assert.Null(audio.Music);
        Assert.True(ready ? real : silent);
        // After the window the manager is back on the recorder.
        Assert.NotNull(audio.Recorder);
    }
}
