/*
 * Tests how SoundData finds and caches clips and how AudioManager starts, fades and stops them.
 * The constructor points Application.DataPath at a folder inside the one Headless.Reset returns,
 * registers the generated sounds and installs an AudioRecorder, so playback can be read back as
 * events. Time passes only when a test runs the headless engine.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Audio;

public class SoundDataTests
{
    readonly string mData;

    public SoundDataTests()
    {
        // The packaged files live in the reset's own folder, which goes with it.
        mData = Path.Combine(Headless.Reset(), "packaged");
        Directory.CreateDirectory(Path.Combine(mData, "Sound"));
        Application.DataPath = mData;
        GameSounds.RegisterAll();
        AudioManager.Instance.Backend = new AudioRecorder();
    }

    [Fact]
    public void Two_loads_of_one_name_read_the_resource_once()
    {
        var wav = new AudioClip("x", new[] { 0f, 0.5f, -0.5f, 0f }).ToWav();
        File.WriteAllBytes(Path.Combine(mData, "Sound", "FromFile.wav"), wav);
        // The counter is shared, so the test compares against its value at the start and not
        // against zero.
        int before = Resources.FileReads;
        var a = SoundData.GetAudio("FromFile");
        // Empties the cache of Resources, so the second lookup can avoid a file read only through
        // SoundData's own dictionary.
        Resources.ClearCache();
        var b = SoundData.GetAudio("FromFile");
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Equal(4, a.SampleCount); // the file wins over the generated clip of that name
        Assert.Equal(before + 1, Resources.FileReads);

        var gen = SoundData.GetAudio("Combo5Fruit");
        Assert.Same(gen, SoundData.GetAudio("Combo5Fruit"));
    }

    [Fact]
    public void A_miss_is_cached_as_none_and_plays_as_nothing()
    {
        int calls = 0;
        // The prefix also covers "Sound/no such/clip", the path SoundData asks for. Returning null
        // while counting shows that the second lookup never gets here.
        Resources.RegisterPrefix<AudioClip>("Sound/no such", _ => { calls++; return null; });
        Assert.Null(SoundData.GetAudio("no such/clip"));
        Assert.Null(SoundData.GetAudio("no such/clip"));
        Assert.Equal(1, calls);
        // A key with a null value records a failed lookup, so a present key does not imply a clip.
        Assert.True(SoundData.AudioDict.ContainsKey("no such/clip"));
        Assert.Null(SoundData.GetAudio("../../etc/passwd"));

        var audio = AudioManager.Instance;
        int id = audio.PlaySound(SoundData.GetAudio("no such/clip"));
        Assert.Null(audio.GetSound(id));
        // Playing a null clip still returned an id; stopping that id must reach the backend no
        // more than the play did.
        audio.StopSound(id, 1f);
        Assert.Empty(audio.Recorder.Events);
    }

    [Fact]
    public void StopSound_fades_a_known_id_and_ignores_unknown_or_ended_ones()
    {
        var audio = AudioManager.Instance;
        int loop = audio.PlaySoundLoop(SoundData.GetAudio("Froze"));
        int once = audio.PlaySound(SoundData.GetAudio("Button_Click"));
        // Neither id belongs to a playing sound, and the loop must survive both calls.
        audio.StopSound(12345, 0);
        audio.StopSound(-1, 1);
        Assert.NotNull(audio.GetSound(loop));

        // With a fade of 1 s the loop is still held but marked as stopping at 0.5 s, and gone at
        // 1.1 s.
        audio.StopSound(loop, 1f);
        Headless.RunFor(0.5f);
        Assert.NotNull(audio.GetSound(loop));
        Assert.True(audio.GetSound(loop).IsStopping);
        Headless.RunFor(0.6f);
        Assert.Null(audio.GetSound(loop));

        // The click has ended by itself; stopping it later does nothing.
        Assert.Null(audio.GetSound(once));
        // The faded loop may already be among the stops, so only a change in the count would
        // betray a stop for the ended click.
        int stops = audio.Recorder.Stopped().Count;
        audio.StopSound(once, 0);
        Assert.Equal(stops, audio.Recorder.Stopped().Count);

        int hum = audio.PlaySoundLoop(SoundData.GetAudio("Minefield"));
        // A fade of 0 takes effect within the call: no frame runs before the checks.
        audio.StopSound(hum, 0);
        Assert.Null(audio.GetSound(hum));
        Assert.False(audio.Recorder.IsPlaying(hum));
    }
}
