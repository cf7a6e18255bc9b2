/*
 * Checks the generated game sounds by measuring their samples instead of listening. The
 * constructor resets the headless engine and registers the generators, after which tests fetch
 * clips by name through SoundData or call GameSounds.Generate directly. The checks cover loudness,
 * peaks and edges, repeatability, the mapping from name to family, the rising combo pitch and the
 * conversion to WAV and back.
 */
using Engine.Audio;
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Audio;

public class GameSoundsTests
{
    public GameSoundsTests()
    {
        Headless.Reset();
        GameSounds.RegisterAll();
    }

    /// <summary>Every named clip and one name of each fallback family.</summary>
    public static IEnumerable<object[]> AllClips() =>
        GameSounds.Names.Concat(new[] { "Fruit_Hit_Watermelon", "Fruit_Hit_Apple", "Fruit_Launch_2", "Bomb_Move", "Mine_Explode", "Fruit_Move_1", "Whatever_7" })
            .Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Generated_clip_is_audible_unclipped_and_starts_and_ends_quietly(string name)
    {
        var clip = SoundData.GetAudio(name);
        Assert.NotNull(clip);
        var s = clip.ReadSamples();
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, 0.05f, 30f);
        double sum = 0; float peak = 0;
        foreach (var x in s) { Assert.False(float.IsNaN(x)); sum += x * x; peak = Math.Max(peak, Math.Abs(x)); }
        // Root mean square over the whole clip: silence gives 0, and a steady sine of peak 0.1
        // gives about 0.07, well over the threshold.
        double rms = Math.Sqrt(sum / s.Length);
        Assert.True(rms > 0.01, name + " rms " + rms);
        Assert.True(peak <= 1f, name + " peak " + peak);
        // Applies to loops as well as one-shots: both outer samples must lie within 2 percent of
        // full scale.
        Assert.True(Math.Abs(s[0]) < 0.02f && Math.Abs(s[^1]) < 0.02f, name + " edges " + s[0] + " " + s[^1]);
        // No click: a one-shot fades in and out smoothly; a loop's seam jumps no more than its
        // content does from one sample to the next.
        if (GameSounds.IsLoop(GameSounds.FamilyOf(name)))
        {
            var steps = new float[s.Length - 1];
            for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
            Array.Sort(steps);
            // The 99th percentile step, not the largest, so a few sharp jumps cannot loosen the
            // bound. One second of sound has 44099 steps, and index 43658 is taken.
            float typical = steps[(int)(steps.Length * 0.99)];
            // Edges of 0.019 and -0.019 pass the check above yet make a jump of 0.038, which is
            // accepted only if the loop's own steps get that large. The 0.02 floor keeps quiet
            // loops from failing over tiny differences.
            Assert.True(Math.Abs(s[0] - s[^1]) <= Math.Max(0.02f, typical), name + " seam");
        }
        else Assert.True(Math.Abs(s[1] - s[0]) < 0.02f && Math.Abs(s[^1] - s[^2]) < 0.02f, name);
    }

    [Fact]
    public void Clips_are_deterministic_and_the_families_follow_the_name()
    {
        // Calls Generate twice because SoundData.GetAudio would return its cached clip and prove
        // nothing about repeatability.
        Assert.Equal(GameSounds.Generate("Fruit_Hit_Peach").ReadSamples(), GameSounds.Generate("Fruit_Hit_Peach").ReadSamples());
        Assert.Equal(GameSounds.Generate("Double").ReadSamples(), GameSounds.Generate("Double").ReadSamples());
        Assert.NotEqual(GameSounds.Generate("Fruit_Hit_Peach").ReadSamples(), GameSounds.Generate("Fruit_Hit_Plum").ReadSamples());
        Assert.Equal(GameSounds.Family.Combo, GameSounds.FamilyOf("Combo7Fruit"));
        Assert.Equal(GameSounds.Family.Fuse, GameSounds.FamilyOf("Bomb_Fuse"));
        // The first word alone does not decide the family: Bomb_Hit and Bomb_Fuse differ, as do
        // Minefield and Mine_Hit.
        Assert.Equal(GameSounds.Family.Explosion, GameSounds.FamilyOf("Bomb_Hit"));
        Assert.Equal(GameSounds.Family.Minefield, GameSounds.FamilyOf("Minefield"));
        Assert.Equal(GameSounds.Family.Mine, GameSounds.FamilyOf("Mine_Hit"));
        Assert.Equal(GameSounds.Family.Music, GameSounds.FamilyOf("LobbyBg1"));
        Assert.Equal(GameSounds.Family.Hit, GameSounds.FamilyOf("Anything"));
    }

    [Fact]
    public void Combo_chimes_rise_in_pitch_from_3_to_9()
    {
        double last = 0;
        for (int n = 3; n <= 9; n++)
        {
            var s = SoundData.GetAudio("Combo" + n + "Fruit").ReadSamples();
            // Zero crossings over the first 0.05 s measure the pitch of the first note.
            int crossings = 0;
            // 2205 samples are 0.05 s at 44100 Hz, so a tone of f Hz crosses about f / 10 times,
            // 440 Hz giving some 44. Neighbouring combos must therefore lie roughly 10 Hz or more
            // apart to raise the count.
            for (int i = 1; i < 2205; i++) if ((s[i - 1] < 0) != (s[i] < 0)) crossings++;
            Assert.True(crossings > last, "combo " + n + ": " + crossings);
            last = crossings;
        }
    }

    [Fact]
    public void Clips_survive_a_wav_round_trip()
    {
        // Optional: when the variable names a folder, the WAV files are also written there for
        // listening; otherwise the test stays in memory.
        var dump = Environment.GetEnvironmentVariable("FRUITGAME_SOUND_DUMP");
        foreach (var name in GameSounds.Names)
        {
            var clip = SoundData.GetAudio(name);
            var wav = clip.ToWav();
            var back = AudioClip.FromWav(name, wav);
            Assert.Equal(clip.SampleCount, back.SampleCount);
            // With equal sample counts, the length shows whether the sample rate survived: 44100
            // samples read back at 22050 Hz would last 2 s instead of 1.
            Assert.InRange(back.Length, clip.Length - 0.001f, clip.Length + 0.001f);
            if (!string.IsNullOrEmpty(dump)) { Directory.CreateDirectory(dump); File.WriteAllBytes(Path.Combine(dump, name + ".wav"), wav); }
        }
    }
}
