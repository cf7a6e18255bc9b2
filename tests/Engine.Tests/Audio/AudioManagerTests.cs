/*
 * Plays silent clips through the audio manager into a recording backend and checks both sides: the
 * voices the manager still knows by id, and the starts, stops and gains the recorder received.
 * Headless supplies the frames in which voices advance, fade and end, so a test plays, runs some
 * time, then asserts. The manager is one shared instance, so the constructor resets the engine and
 * installs a new recorder before each test. This sharing also relies on the assembly's tests not
 * running in parallel.
 */
using Engine.Audio;
using Engine.SceneGraph;
using Engine.Timing;

namespace Engine.Tests.Audio;

public class AudioManagerTests
{
    readonly AudioManager mAudio = AudioManager.Instance;
    AudioRecorder Rec => mAudio.Recorder;

    public AudioManagerTests()
    {
        Headless.Reset();
        // A new recorder for each test, so that Played, Stopped and Events hold only what this
        // test caused.
        mAudio.Backend = new AudioRecorder();
    }

    /// <summary>A clip of <paramref name="seconds"/> at a low rate (length is all that matters here).</summary>
    static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    [Fact]
    public void Plays_get_distinct_ids_and_are_found_until_they_end()
    {
        int a = mAudio.PlaySound(Clip("hit", 0.5f));
        int b = mAudio.PlaySound(Clip("hit", 0.5f));
        int loop = mAudio.PlaySoundLoop(Clip("hum", 0.2f));
        Assert.True(a > 0 && b > 0 && loop > 0);
        Assert.Equal(3, new[] { a, b, loop }.Distinct().Count());
        Assert.Equal("hum", mAudio.GetSound(loop).Clip.Name);
        Assert.True(mAudio.GetSound(loop).Loop);
        Assert.Equal(new[] { "hit", "hit", "hum" }, Rec.Played());
        Assert.True(Rec.Events[2].Loop);

        Headless.RunFor(0.6f);
        // The one-shots ran out and left the table; the loop goes on.
        Assert.Null(mAudio.GetSound(a));
        Assert.Null(mAudio.GetSound(b));
        Assert.False(Rec.IsPlaying(a));
        Assert.NotNull(mAudio.GetSound(loop));
        Assert.True(Rec.IsPlaying(loop));
        Assert.Null(mAudio.GetSound(9999));
    }

    [Fact]
    public void A_sound_on_a_used_voice_starts_as_a_new_one_and_a_voice_looked_up_is_never_used_again()
    {
        // Looking the voice up hands its object to the caller, who may keep it after the sound
        // ends. That object must go on describing "held" and not turn into a later sound.
        int heldId = mAudio.PlaySound(Clip("held", 0.1f));
        var held = mAudio.GetSound(heldId);
        // Voices nobody looked up: one ran out, a looping one was stopped part-way.
        mAudio.PlaySound(Clip("short", 0.1f));
        // Stopped after 0.3 s of its 1 s, this voice leaves a loop flag and a position behind,
        // which would show in "next" if reuse didn't clear them.
        mAudio.PlaySoundLoop(Clip("hum", 1f));
        Headless.RunFor(0.3f);
        mAudio.StopAllSounds();

        int id = mAudio.PlaySound(Clip("next", 1f), 0.5f);
        var next = mAudio.GetSound(id);
        // Checked before a frame runs, so the position must be exactly 0 and the fade exactly 1.
        Assert.Equal((id, "next", false, false, false, 0f, 0.5f, 0f, 1f),
            (next.Id, next.Clip.Name, next.Loop, next.IsStopping, next.IsFinished, next.Position, next.Volume, next.FadeOutTime, next.Fade));
        Assert.Equal(0.5f, Rec.GainOf(id));
        Headless.RunFor(0.5f);
        Assert.InRange(next.Position, 0.45f, 0.55f);

        var later = Enumerable.Range(0, 80).Select(_ => mAudio.PlaySound(Clip("later", 0.05f))).ToList();
        Headless.RunFor(0.2f);
        // The first 80 have run out by now, so this second batch is the one likely to reuse ended
        // voices. It also carries the check below, since GetSound returns null for the ids of the
        // first batch.
        later.AddRange(Enumerable.Range(0, 80).Select(_ => mAudio.PlaySound(Clip("later", 0.05f))));
        Assert.Equal((heldId, "held", true), (held.Id, held.Clip.Name, held.IsFinished));
        Assert.DoesNotContain(later, l => ReferenceEquals(mAudio.GetSound(l), held));
    }

    [Fact]
    public void Stop_with_fade_lowers_the_gain_then_ends_after_the_fade_time()
    {
        int id = mAudio.PlaySoundLoop(Clip("loop", 1f));
        var v = mAudio.GetSound(id);
        // Must be set before Stop: with the starting value of 0 the voice would end at once
        // instead of fading.
        v.FadeOutTime = 1f;
        v.Stop();
        Headless.RunFor(0.5f);
        Assert.NotNull(mAudio.GetSound(id));
        Assert.InRange(Rec.GainOf(id), 0.4f, 0.6f);
        // 1.05 s in all, just past the 1 s fade, so the voice has left the table and the backend
        // has been told to stop it once.
        Headless.RunFor(0.55f);
        Assert.Null(mAudio.GetSound(id));
        Assert.Equal(new[] { id }, Rec.Stopped());
    }

    [Theory]
    [InlineData(0f, 0f, false)]   // at once
    [InlineData(1f, 0.5f, true)]  // half-way through its fade: still heard, at half gain
    public void Stopping_by_id_ends_the_voice_at_once_or_after_its_fade(float fade, float after, bool heard)
    {
        int id = mAudio.PlaySoundLoop(Clip("loop", 1f));
        Assert.True(mAudio.StopSoundById(id, fade));
        Headless.RunFor(after);
        Assert.Equal(heard, Rec.IsPlaying(id));
        if (heard) Assert.InRange(Rec.GainOf(id), 0.4f, 0.6f);
        // Adds the full fade on top of the time already run, so the voice is over in both rows,
        // with 0.05 s to spare.
        Headless.RunFor(fade + 0.05f);
        Assert.False(Rec.IsPlaying(id));
        Assert.Equal(new[] { id }, Rec.Stopped());
        // An id that has already ended reports false, just as NoVoice does, so callers may stop a
        // sound twice.
        Assert.False(mAudio.StopSoundById(id));
        Assert.False(mAudio.StopSoundById(AudioManager.NoVoice));
    }

    [Fact]
    public void Fades_run_on_real_time_even_when_game_time_stands_still()
    {
        int id = mAudio.PlaySoundLoop(Clip("loop", 1f));
        // With game time stopped, only the real clock can carry the 0.5 s fade to its end.
        Time.TimeScale = 0;
        var v = mAudio.GetSound(id);
        v.FadeOutTime = 0.5f;
        v.Stop();
        Headless.RunFor(0.6f);
        Assert.Null(mAudio.GetSound(id));
        Time.TimeScale = 1;
    }

    [Fact]
    public void Stop_without_fade_ends_at_once_and_stop_all_leaves_music()
    {
        int a = mAudio.PlaySoundLoop(Clip("a", 1f));
        int b = mAudio.PlaySoundLoop(Clip("b", 1f));
        int m = mAudio.PlayMusic(Clip("tune", 2f));
        // No fade time is set and no frame runs before the asserts, so Stop itself has to remove
        // the voice.
        mAudio.GetSound(a).Stop();
        Assert.Null(mAudio.GetSound(a));
        Assert.False(Rec.IsPlaying(a));

        mAudio.StopAllSounds();
        Assert.Equal(0, mAudio.SoundCount);
        Assert.False(Rec.IsPlaying(b));
        Assert.True(Rec.IsPlaying(m));
        Assert.Null(mAudio.GetSound(m)); // music is not on the sound channel
        Assert.Equal(m, mAudio.Music.Id);
    }

    [Fact]
    public void Global_volumes_scale_each_channel_of_playing_voices()
    {
        int s = mAudio.PlaySoundLoop(Clip("s", 1f), 0.5f);
        int m = mAudio.PlayMusic(Clip("m", 1f));
        // A switch is heard at once, before the frame ends (a settings toggle silences the music in its click).
        mAudio.SoundVolume = 0;
        // The voice's own volume is multiplied by its channel's: 0.5 x 0 = 0 here, and 0.5 x 1 =
        // 0.5 once the channel is back up.
        Assert.Equal(0f, Rec.GainOf(s));
        Assert.Equal(1f, Rec.GainOf(m));
        mAudio.SoundVolume = 1; mAudio.MusicVolume = 0;
        Assert.Equal(0.5f, Rec.GainOf(s), 3);
        Assert.Equal(0f, Rec.GainOf(m));
        // A frame must not bring back the gain that the volume switch has just set.
        Headless.Step();
        Assert.Equal(0f, Rec.GainOf(m));
        // New voices start at the channel volume.
        int m2 = mAudio.PlayMusic(Clip("m2", 1f));
        Assert.Equal(0f, Rec.Events.Last().Gain);
        Assert.False(Rec.IsPlaying(m)); // one music at a time
        Assert.True(Rec.IsPlaying(m2));
        // Values above the range are held at 1.
        mAudio.MusicVolume = 7;
        Assert.Equal(1f, mAudio.MusicVolume);
    }

    [Fact]
    public void Music_ends_on_scene_load_unless_kept()
    {
        SceneManager.Register("A"); SceneManager.Register("B");
        // Scene A is loaded before the music starts, so the only load the music meets is the one
        // to B.
        SceneManager.LoadImmediate("A");
        int m = mAudio.PlayMusic(Clip("lobby", 2f));
        int s = mAudio.PlaySoundLoop(Clip("hum", 2f));
        SceneManager.LoadScene("B");
        // The requested load is carried out during a frame, so the music can be checked only after
        // this step.
        Headless.Step();
        Assert.Null(mAudio.Music);
        Assert.False(Rec.IsPlaying(m));
        // Only music is tied to the scene: the looping sound plays on through the load.
        Assert.NotNull(mAudio.GetSound(s));

        int kept = mAudio.PlayMusic(Clip("boot", 2f), keepAcrossScenes: true);
        SceneManager.LoadScene("A");
        Headless.Step();
        Assert.Equal(kept, mAudio.Music?.Id);
    }

    [Fact]
    public void Missing_clip_plays_nothing_and_its_id_finds_nothing()
    {
        int id = mAudio.PlaySound(null);
        // A clip without samples is treated like no clip: NoVoice is returned and the backend
        // hears nothing.
        int loop = mAudio.PlaySoundLoop(new AudioClip("empty", Array.Empty<float>()));
        int music = mAudio.PlayMusic(null);
        Assert.Equal(AudioManager.NoVoice, id);
        Assert.Equal(AudioManager.NoVoice, loop);
        Assert.Equal(AudioManager.NoVoice, music);
        Assert.Null(mAudio.GetSound(id));
        Assert.Empty(Rec.Events);
        Headless.Step();
    }

    [Fact]
    public void Frames_with_playing_and_fading_voices_allocate_nothing_extra()
    {
        // Bytes allocated on this thread over the given frames. The ten frames stepped first keep
        // one-time start-up work out of the count.
        long Measure(int frames)
        {
            Headless.Step(10);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Headless.Step(frames);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Measured with no voices playing, so that what the frame loop allocates by itself can be
        // subtracted.
        long baseline = Measure(120);
        for (int i = 0; i < 20; i++)
        {
            int id = mAudio.PlaySoundLoop(Clip("l" + i, 0.3f));
            mAudio.GetSound(id).FadeOutTime = 5f;
            mAudio.GetSound(id).Stop();
        }
        mAudio.PlayMusic(Clip("m", 0.7f));
        long busy = Measure(120);
        // All 20 must still be there, or the measured frames would not have been spent on fading
        // voices.
        Assert.Equal(20, mAudio.SoundCount);
        // 1024 bytes over 120 frames is under 9 bytes a frame, less than the smallest object, so
        // even one allocation per frame would fail.
        Assert.True(busy - baseline < 1024, "extra bytes " + (busy - baseline));
    }

    [Fact]
    public void Voices_ended_in_any_order_leave_the_rest_playing_in_the_order_they_started()
    {
        // Lengths 0.1 s to 0.5 s over ids 1..30: the clips run out in a scattered order.
        var ids = Enumerable.Range(0, 30).Select(i => mAudio.PlaySound(Clip("s" + i, 0.1f + (i * 7 % 5) * 0.1f))).ToList();
        int music = mAudio.PlayMusic(Clip("m", 5f));
        // Stopped from the middle, and twice (the second stop finds nothing).
        foreach (int i in new[] { 15, 3, 27, 15 }) mAudio.StopSoundById(ids[i]);
        Headless.RunFor(0.25f);
        // By 0.25 s the clips of 0.1 and 0.2 s are over. For example i = 1 gives 7 % 5 = 2 and 0.3
        // s, so it stays, while i = 3 gives 0.2 s. With the stopped ones removed, 17 remain. The
        // limit of 0.26 stays clear of rounding at the edge.
        var expectedLeft = ids.Where((id, i) => i is not (15 or 3 or 27) && 0.1f + (i * 7 % 5) * 0.1f > 0.26f).ToList();
        Assert.Equal(expectedLeft, ids.Where(id => mAudio.GetSound(id) != null));
        Assert.Equal(expectedLeft.Count, mAudio.SoundCount);
        // The repeated stop of 15 must not appear, so the first three stops are the three
        // different ids in the order asked.
        Assert.Equal(new[] { ids[15], ids[3], ids[27] }, Rec.Stopped().Take(3));
        // The rest end together, latest started first, and the music goes on.
        mAudio.StopAllSounds();
        Assert.Equal(Enumerable.Reverse(expectedLeft), Rec.Stopped().TakeLast(expectedLeft.Count));
        Assert.Equal(0, mAudio.SoundCount);
        Assert.Equal(music, mAudio.Music.Id);
    }

    [Fact]
    public void Reset_forgets_voices_and_restarts_ids()
    {
        mAudio.PlaySoundLoop(Clip("a", 1f));
        mAudio.SoundVolume = 0;
        // Resets in mid-test, with a voice playing and the volume at 0, so both have something to
        // clear.
        Headless.Reset();
        Assert.Equal(0, mAudio.SoundCount);
        Assert.Equal(1f, mAudio.SoundVolume);
        // Numbering begins again at 1, so ids from before a reset must not be kept: they may now
        // name other sounds.
        Assert.Equal(1, mAudio.PlaySound(Clip("b", 1f)));
        // The frame hook survives the reset.
        Headless.RunFor(1.1f);
        // The 1 s clip can only have left the table if frames still advance voices after the
        // reset.
        Assert.Equal(0, mAudio.SoundCount);
    }
}
