using Engine.SceneGraph;
using Engine.Timing;

namespace Engine.Audio;

/// <summary>
/// A sound that belongs to an object: its clip plays on the audio manager's sound channel, once
/// or looping, at the source's volume, at once or after a delay in game seconds. The sound
/// stops when the source is stopped, disabled or destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip Clip;
    public bool Loop;
    float mVolume = 1f;
    int mVoice = AudioManager.NoVoice;
    float mDelayLeft = -1;

    /// <summary>0 to 1; a playing sound follows at once.</summary>
    public float Volume
    {
        get => mVolume;
        set
        {
            mVolume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            var v = AudioManager.Instance.GetSound(mVoice);
            if (v != null) v.Volume = mVolume;
        }
    }

    /// <summary>True while its sound plays, and while a delayed start waits.</summary>
    public bool IsPlaying => mDelayLeft >= 0 || AudioManager.Instance.GetSound(mVoice) != null;

    /// <summary>The sound-channel id of the sound playing now, or <see cref="AudioManager.NoVoice"/>.</summary>
    public int VoiceId => AudioManager.Instance.GetSound(mVoice) != null ? mVoice : AudioManager.NoVoice;

    /// <summary>Plays the clip from its start, ending what this source played before.</summary>
    public void Play() => PlayDelayed(0);

    /// <summary>Plays the clip after <paramref name="delay"/> game seconds (0 or less: now).</summary>
    public void PlayDelayed(float delay)
    {
        EndVoice();
        if (!IsActiveAndEnabled) return;
        if (delay > 0 && float.IsFinite(delay)) { mDelayLeft = delay; return; }
        mDelayLeft = -1;
        Start();
    }

    public void Stop() { mDelayLeft = -1; EndVoice(); }

    void Start()
    {
        if (Clip == null) return;
        var am = AudioManager.Instance;
        mVoice = Loop ? am.PlaySoundLoop(Clip, mVolume) : am.PlaySound(Clip, mVolume);
    }

    void EndVoice()
    {
        AudioManager.Instance.GetSound(mVoice)?.Stop();
        mVoice = AudioManager.NoVoice;
    }

    protected override void OnUpdate()
    {
        if (mDelayLeft < 0) return;
        mDelayLeft -= Time.DeltaTime;
        if (mDelayLeft > 0) return;
        mDelayLeft = -1;
        Start();
    }

    protected override void OnDisabled() => Stop();
    protected override void OnDestroyed() => Stop();
    protected override void OnCloned(Component original) { mVoice = AudioManager.NoVoice; mDelayLeft = -1; }
}
