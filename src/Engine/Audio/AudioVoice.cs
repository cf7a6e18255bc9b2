using Engine.SceneGraph;

namespace Engine.Audio;

/// <summary>
/// One clip playing on a channel of the <see cref="AudioManager"/>, known by <see cref="Id"/>.
/// A voice that has ended (its clip ran out, it was stopped, or its fade finished) is no longer
/// found by id. A voice nobody was handed (a sound played and left to end) is used again for a
/// later sound; one handed out by a look-up stays as it ended, for whoever holds it.
/// </summary>
public sealed class AudioVoice
{
    internal AudioManager mOwner;
    internal float mFadeLeft;
    internal float mSentGain = -1f;
    internal Scene mScene;
    internal int mStartFrame;
    internal bool mHandedOut;
    /// <summary>Its place among the manager's voices while it plays, so that ending it finds it at once.</summary>
    internal readonly LinkedListNode<AudioVoice> mNode;

    public AudioVoice() { mNode = new LinkedListNode<AudioVoice>(this); }

    public int Id { get; internal set; }
    public AudioClip Clip { get; internal set; }
    public bool Loop { get; internal set; }
    public bool IsMusic { get; internal set; }
    /// <summary>Kept when the active scene changes (sound voices always are).</summary>
    public bool KeepAcrossScenes { get; internal set; }
    /// <summary>This voice's own volume, 0 to 1, before the channel volume and the fade.</summary>
    public float Volume { get => mVolume; set => mVolume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }
    float mVolume = 1f;
    /// <summary>Seconds a stop takes to fade the voice out; 0 ends it at once.</summary>
    public float FadeOutTime { get; set; }
    /// <summary>Seconds played (real time), wrapped for looping clips.</summary>
    public float Position { get; internal set; }
    /// <summary>True while a stop is fading the voice out.</summary>
    public bool IsStopping { get; internal set; }
    public bool IsFinished { get; internal set; }

    /// <summary>The fade factor, 1 until a fading stop starts, then down to 0.</summary>
    public float Fade => IsStopping && FadeOutTime > 0 ? Math.Clamp(mFadeLeft / FadeOutTime, 0f, 1f) : 1f;

    /// <summary>Stops the voice: at once, or over <see cref="FadeOutTime"/> seconds when it is above 0.</summary>
    public void Stop()
    {
        if (IsFinished || mOwner == null) return;
        if (FadeOutTime > 0)
        {
            if (IsStopping) return;
            IsStopping = true;
            mFadeLeft = FadeOutTime;
        }
        else mOwner.End(this);
    }

    /// <summary>Sets the voice up as a new one for <paramref name="clip"/> (a spare taken again starts from here too).</summary>
    internal void Begin(AudioManager owner, int id, AudioClip clip, bool loop, bool music, float volume, bool keep, Scene scene, int frame)
    {
        mOwner = owner; Id = id; Clip = clip; Loop = loop; IsMusic = music; Volume = volume; KeepAcrossScenes = keep;
        mScene = scene; mStartFrame = frame;
        mFadeLeft = 0; mSentGain = -1f; mHandedOut = false;
        FadeOutTime = 0; Position = 0; IsStopping = false; IsFinished = false;
    }

    public override string ToString() => (IsMusic ? "music " : "sound ") + Id + " " + (Clip?.Name ?? "");
}
