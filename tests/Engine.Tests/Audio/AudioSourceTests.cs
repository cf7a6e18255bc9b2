/*
 * Checks what is heard from an audio source by reading the audio manager's recorder instead of a
 * sound device. Before each test case the constructor resets the headless world and gives a new
 * object's source a clip of 8000 samples at 8000 per second. The tests then start it, advance
 * simulated time through Headless and compare the source's state with the recorder's. The
 * recorder's list of played names grows during a test, so later expectations include earlier
 * starts.
 */
using Engine.Audio;
using Engine.SceneGraph;
using Engine.Timing;

namespace Engine.Tests.Audio;

/// <summary>An object's audio source playing a one-second clip on the sound channel.</summary>
public class AudioSourceTests
{
    readonly AudioSource mSource;
    AudioRecorder Rec => AudioManager.Instance.Recorder;

    public AudioSourceTests()
    {
        Headless.Reset();
        mSource = new SceneObject("speaker").AddComponent<AudioSource>();
        mSource.Clip = new AudioClip("pop", new float[8000], 8000);
    }

    [Theory]
    // delay, loop, seconds later -> still heard
    [InlineData(0f, false, 0.5f, true)]
    [InlineData(0f, false, 1.2f, false)] // the clip ran out
    [InlineData(0f, true, 2.5f, true)]
    [InlineData(1f, false, 1.5f, true)]  // started a second late
    public void A_delayed_sound_starts_late_and_ends_with_its_clip(float delay, bool loop, float later, bool heard)
    {
        mSource.Loop = loop;
        mSource.PlayDelayed(delay);
        // A source waiting out its delay already counts as playing, though the recorder has heard
        // nothing yet.
        Assert.True(mSource.IsPlaying);
        Assert.Equal(delay > 0 ? 0 : 1, Rec.Played().Count);
        if (delay > 0)
        {
            Headless.RunFor(delay * 0.9f);
            Assert.Empty(Rec.Played());
        }
        // The time already run is taken off, so later counts from the PlayDelayed call: with delay
        // 1 and later 1.5, 0.9 s have passed and 0.6 s run here.
        Headless.RunFor(later - (delay > 0 ? delay * 0.9f : 0));
        Assert.Equal(heard, mSource.IsPlaying);
        Assert.Equal(new[] { "pop" }, Rec.Played());
    }

    [Fact]
    public void Volume_follows_at_once_and_stop_disable_or_destroy_end_the_sound()
    {
        mSource.Volume = 0.5f;
        mSource.Play();
        // The id is kept because the recorder is asked about this voice after the source has ended
        // it.
        int voice = mSource.VoiceId;
        Assert.Equal(0.5f, Rec.GainOf(voice), 3);
        mSource.Volume = 0.2f;
        Headless.Step();
        Assert.Equal(0.2f, Rec.GainOf(voice), 3);
        mSource.Stop();
        Assert.False(Rec.IsPlaying(voice));

        mSource.Play();
        voice = mSource.VoiceId;
        mSource.Enabled = false;
        Assert.False(Rec.IsPlaying(voice));
        mSource.Play(); // a switched-off source stays quiet
        Assert.False(mSource.IsPlaying);

        mSource.Enabled = true;
        mSource.PlayDelayed(0.2f);
        SceneObject.Destroy(mSource.Owner);
        Headless.RunFor(0.5f);
        // Only the two Play calls on an enabled source are heard; the delayed one loses its object
        // before its 0.2 s are over.
        Assert.Equal(new[] { "pop", "pop" }, Rec.Played());
    }
}
