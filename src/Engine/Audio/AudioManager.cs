using Engine.Logging;
using Engine.SceneGraph;
using Engine.Timing;

namespace Engine.Audio;

/// <summary>
/// The audio manager: a sound channel (clips once or looping, any number at a time) and a music
/// channel (one looping clip at a time), every voice known by an integer id from 1, with global
/// sound and music volumes and fade-outs in real frame time. Playback goes through
/// <see cref="Backend"/>; headless that is an <see cref="AudioRecorder"/>.
/// A missing clip (none, or one without samples) is accepted: nothing plays and the call returns
/// <see cref="NoVoice"/> (-1), the same value the callers keep for "no sound started", which no
/// lookup finds and which a stop ignores.
/// </summary>
public sealed class AudioManager
{
    public const int NoVoice = -1;

    public static AudioManager Instance { get; } = new();

    // Playing voices in the order they started; each voice holds its own node, so a voice that ends
    // leaves the list without a search and a voice used again joins it without an allocation.
    readonly LinkedList<AudioVoice> mVoices = new();
    readonly Dictionary<int, AudioVoice> mSounds = new();
    AudioVoice mMusic;
    // Ended sound voices that no caller was handed, for the next sounds: a cut or a launch plays
    // one every few frames and would otherwise leave a voice object behind each time. As many are
    // kept as were ever heard at once (hundreds in a long frenzy of cuts), so a steady stream of
    // sounds makes no voice; the cap only bounds a runaway.
    readonly Stack<AudioVoice> mSpare = new();
    const int MaxSpare = 1024;
    int mNextId;
    float mSoundVolume = 1f, mMusicVolume = 1f;
    IAudioBackend mBackend = new AudioRecorder();
    readonly Action mFrameHook;
    readonly Action<Scene> mSceneHook;

    AudioManager()
    {
        mFrameHook = Advance;
        mSceneHook = OnSceneLoaded;
        Hook();
    }

    /// <summary>A world reset: every voice ends and the manager listens to the new world's frames.</summary>
    internal void ResetWithWorld() { ResetState(); Hook(); }

    void Hook()
    {
        World.FrameEnded -= mFrameHook; World.FrameEnded += mFrameHook;
        SceneManager.SceneLoaded -= mSceneHook; SceneManager.SceneLoaded += mSceneHook;
    }

    /// <summary>Where voices are heard. Setting it ends every voice on the old backend.</summary>
    public IAudioBackend Backend
    {
        get => mBackend;
        set
        {
            var next = value ?? new SilentAudioBackend();
            if (ReferenceEquals(next, mBackend)) return;
            StopAllVoices();
            try { mBackend.Shutdown(); } catch (Exception e) { Log.Exception("audio backend shutdown", e); }
            mBackend = next;
        }
    }

    /// <summary>The headless recorder when it is the backend, else none.</summary>
    public AudioRecorder Recorder => mBackend as AudioRecorder;

    /// <summary>Global volume of the sound channel, 0 to 1; playing sounds follow it at once.</summary>
    public float SoundVolume { get => mSoundVolume; set { mSoundVolume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); ApplyGains(false); } }
    /// <summary>Global volume of the music channel, 0 to 1; the playing music follows it at once.</summary>
    public float MusicVolume { get => mMusicVolume; set { mMusicVolume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); ApplyGains(true); } }

    // A volume switch is heard in the same frame, not at the end of it.
    void ApplyGains(bool music)
    {
        for (var n = mVoices.First; n != null; n = n.Next)
        {
            var v = n.Value;
            if (v.IsMusic != music) continue;
            float gain = GainOf(v);
            if (MathF.Abs(gain - v.mSentGain) <= 1e-4f) continue;
            v.mSentGain = gain;
            try { mBackend.SetGain(v.Id, gain); } catch (Exception e) { Log.Exception("audio gain", e); }
        }
    }

    /// <summary>The voice on the music channel, or none.</summary>
    public AudioVoice Music => mMusic;
    /// <summary>Sound-channel voices playing now.</summary>
    public int SoundCount => mSounds.Count;

    /// <summary>Plays a clip once on the sound channel; its id, or <see cref="NoVoice"/> for a missing clip.</summary>
    public int PlaySound(AudioClip clip, float volume = 1f) => Start(clip, false, false, volume, true)?.Id ?? NoVoice;

    /// <summary>Plays a clip looping on the sound channel until it is stopped.</summary>
    public int PlaySoundLoop(AudioClip clip, float volume = 1f) => Start(clip, true, false, volume, true)?.Id ?? NoVoice;

    /// <summary>The sound-channel voice with that id, or none when it has ended or never was.</summary>
    public AudioVoice GetSound(int id)
    {
        if (!mSounds.TryGetValue(id, out var v)) return null;
        v.mHandedOut = true; // the caller may keep it: it is never used again for another sound
        return v;
    }

    /// <summary>
    /// Stops the sound-channel voice with that id, fading over <paramref name="fadeOutSeconds"/>
    /// when above 0; false when it has ended or never was. Unlike <see cref="GetSound"/> it hands
    /// no voice out, so the voice is used again for a later sound once it has ended.
    /// </summary>
    public bool StopSoundById(int id, float fadeOutSeconds = 0)
    {
        if (!mSounds.TryGetValue(id, out var v)) return false;
        if (fadeOutSeconds > 0) v.FadeOutTime = fadeOutSeconds;
        v.Stop();
        return true;
    }

    /// <summary>Ends every sound-channel voice at once (music goes on).</summary>
    public void StopAllSounds()
    {
        for (var n = mVoices.Last; n != null;)
        {
            var v = n.Value;
            n = n.Previous;
            if (!v.IsMusic) End(v);
        }
    }

    /// <summary>
    /// Plays a clip on the music channel in place of the current music. Unless
    /// <paramref name="keepAcrossScenes"/>, it ends when another scene is loaded.
    /// </summary>
    public int PlayMusic(AudioClip clip, float volume = 1f, bool loop = true, bool keepAcrossScenes = false)
    {
        if (mMusic != null) End(mMusic);
        var v = Start(clip, loop, true, volume, keepAcrossScenes);
        mMusic = v;
        return v?.Id ?? NoVoice;
    }

    /// <summary>Stops the music, fading over <paramref name="fadeOutSeconds"/> when above 0.</summary>
    public void StopMusic(float fadeOutSeconds = 0)
    {
        if (mMusic == null) return;
        if (fadeOutSeconds > 0) mMusic.FadeOutTime = fadeOutSeconds;
        mMusic.Stop();
    }

    AudioVoice Start(AudioClip clip, bool loop, bool music, float volume, bool keep)
    {
        if (clip == null || clip.SampleCount == 0 || clip.SampleRate <= 0) return null;
        var v = !music && mSpare.Count > 0 ? mSpare.Pop() : new AudioVoice();
        v.Begin(this, NextId(), clip, loop, music, Math.Clamp(volume, 0f, 1f), keep, SceneManager.ActiveScene, Time.FrameCount);
        mVoices.AddLast(v.mNode);
        if (!music) mSounds[v.Id] = v;
        float gain = GainOf(v);
        v.mSentGain = gain;
        try { mBackend.Play(v.Id, clip, loop, music, gain); }
        catch (Exception e) { Log.Exception("audio play " + clip.Name, e); }
        return v;
    }

    int NextId()
    {
        if (mNextId == int.MaxValue) mNextId = 0;
        return ++mNextId;
    }

    float GainOf(AudioVoice v) => v.Volume * (v.IsMusic ? mMusicVolume : mSoundVolume) * v.Fade;

    internal void End(AudioVoice v)
    {
        if (v.IsFinished) return;
        v.IsFinished = true;
        v.IsStopping = false;
        if (v.mNode.List == mVoices) mVoices.Remove(v.mNode);
        if (!v.IsMusic) mSounds.Remove(v.Id);
        if (ReferenceEquals(mMusic, v)) mMusic = null;
        try { mBackend.Stop(v.Id); } catch (Exception e) { Log.Exception("audio stop", e); }
        if (v.IsMusic || v.mHandedOut || mSpare.Count >= MaxSpare) return;
        v.Clip = null; v.mScene = null; // a spare holds on to nothing
        mSpare.Push(v);
    }

    void StopAllVoices()
    {
        for (var n = mVoices.Last; n != null;)
        {
            var v = n.Value;
            n = n.Previous;
            End(v);
        }
    }

    /// <summary>Advances every voice by the frame's real time: clip ends, fades and volumes.</summary>
    void Advance()
    {
        float dt = Time.UnscaledDeltaTime;
        for (var n = mVoices.Last; n != null;)
        {
            var v = n.Value;
            n = n.Previous; // taken first: ending this voice unlinks it
            float len = v.Clip.Length;
            // A voice started during this frame has barely begun playing.
            if (v.mStartFrame != Time.FrameCount) v.Position += dt;
            if (v.Position >= len)
            {
                if (!v.Loop) { End(v); continue; }
                v.Position = len > 0 ? v.Position % len : 0;
            }
            if (v.IsStopping)
            {
                v.mFadeLeft -= dt;
                if (v.mFadeLeft <= 0) { End(v); continue; }
            }
            float gain = GainOf(v);
            if (MathF.Abs(gain - v.mSentGain) > 1e-4f)
            {
                v.mSentGain = gain;
                try { mBackend.SetGain(v.Id, gain); } catch (Exception e) { Log.Exception("audio gain", e); }
            }
        }
        try { mBackend.Update(); } catch (Exception e) { Log.Exception("audio update", e); }
    }

    void OnSceneLoaded(Scene scene)
    {
        for (var n = mVoices.Last; n != null;)
        {
            var v = n.Value;
            n = n.Previous;
            if (!v.KeepAcrossScenes && v.mScene != scene) End(v);
        }
    }

    void ResetState()
    {
        StopAllVoices();
        if (mBackend is AudioRecorder r) r.Clear();
        mNextId = 0;
        mSoundVolume = mMusicVolume = 1f;
    }
}
