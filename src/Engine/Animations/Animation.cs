using Engine.Logging;
using Engine.SceneGraph;
using Engine.Timing;

namespace Engine.Animations;

/// <summary>
/// Clip animation: named clips played on this object (one at a time). Events of the playing clip
/// call methods by name on this object's components.
/// </summary>
public sealed class Animation : Component
{
    readonly List<AnimationClip> mClips = new();
    ClipPlayer mPlayer;
    public AnimationClip Clip;
    public bool PlayAutomatically = true;
    public float Speed = 1f;
    public bool UseUnscaledTime;
    bool mPlaying;
    float mBuiltSpeed = 1f; // the speed the copy was made with, for a reused object's restart

    public bool IsPlaying => mPlaying;
    public float CurrentTime => mPlayer?.Time ?? 0;
    public AnimationClip CurrentClip => mPlayer?.Binding.Clip;

    public void AddClip(AnimationClip clip)
    {
        if (clip == null) return;
        // By index: objects built on every launch add their clips here (no closure a call).
        for (int i = mClips.Count - 1; i >= 0; i--) if (mClips[i].Name == clip.Name) mClips.RemoveAt(i);
        mClips.Add(clip);
        Clip ??= clip;
    }

    public AnimationClip GetClip(string name)
    {
        for (int i = 0; i < mClips.Count; i++) if (mClips[i].Name == name) return mClips[i];
        return null;
    }

    protected override void OnCloned(Component original) { mPlayer = null; mPlaying = false; mBuiltSpeed = Speed; }

    // Stopped at the speed it was made with; the binding to its objects is kept, and the start
    // that follows plays the clip from its beginning as on a new object.
    protected override void OnRestart()
    {
        mPlaying = false; Speed = mBuiltSpeed;
        if (mPlayer != null) { mPlayer.Time = 0; mPlayer.Started = false; } // read as a new one's before it starts
    }

    protected override void OnStart() { if (PlayAutomatically && !mPlaying && Clip != null) Play(); }

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play() => Clip != null && Play(Clip.Name);

    /// <summary>Plays a clip by name from its start; the first frame is sampled at once.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name) ?? (Clip?.Name == name ? Clip : null);
        if (clip == null) { Log.Warning("Animation " + Owner?.Name + ": no clip " + name); return false; }
        if (mPlayer == null || mPlayer.Binding.Clip != clip) mPlayer = new ClipPlayer { Binding = new ClipBinding(clip, Owner) };
        mPlayer.Time = 0; mPlayer.Started = false;
        mPlaying = true;
        mPlayer.Binding.Sample(0, 1);
        return true;
    }

    /// <summary>Stops playing; values keep what was last sampled.</summary>
    public void Stop() { mPlaying = false; }

    /// <summary>Sets the playing clip's time and samples it.</summary>
    public void Sample(float time)
    {
        if (mPlayer == null) return;
        mPlayer.Time = time; mPlayer.Binding.Sample(time, 1);
    }

    protected override void OnUpdate()
    {
        if (!mPlaying || mPlayer == null) return;
        mPlayer.Speed = Speed;
        float dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var player = mPlayer;
        bool ended = player.Advance(dt, Owner, 1f);
        // An event may have stopped or replaced the clip.
        if (ended && mPlayer == player && mPlaying) mPlaying = false;
    }
}
