using Engine.Animations;
using Engine.Audio;
using Engine.SceneGraph;

/// <summary>The object's animator (states by hash) and audio source.</summary>
public static partial class TransformExtensions
{
    /// <summary>Animator speed, then a cross-fade to the state <paramref name="id"/> over <paramref name="duration"/> seconds (0 or less: at once) on the default layer.</summary>
    public static void PlayAnimation(this Transform t, int id, float speed, float duration)
    {
        var a = Find<Animator>(t);
        if (a == null) return;
        a.Speed = speed;
        a.CrossFadeInFixedTime(id, duration > 0 ? duration : 0f);
    }

    /// <summary>As <see cref="PlayAnimation"/>, on layer 0 from the state's beginning.</summary>
    public static void ReplayAnimation(this Transform t, int id, float speed, float duration)
    {
        var a = Find<Animator>(t);
        if (a == null) return;
        a.Speed = speed;
        a.CrossFadeInFixedTime(id, duration > 0 ? duration : 0f, 0, 0f);
    }

    /// <summary>True when the current state of layer 0 has played through at least once; false without an animator.</summary>
    public static bool IsAnimationEnd(this Transform t)
    {
        var a = Find<Animator>(t);
        return a != null && a.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f;
    }

    /// <summary>Always animate, or (false) stop completely while no renderer of it is seen.</summary>
    public static void SetAlwaysAnimate(this Transform t, bool val)
    {
        var a = Find<Animator>(t);
        if (a != null) a.CullingMode = val ? AnimatorCullingMode.AlwaysAnimate : AnimatorCullingMode.CullCompletely;
    }

    public static void SetAnimSpeed(this Transform t, float val)
    {
        var a = Find<Animator>(t);
        if (a != null) a.Speed = val;
    }

    /// <summary>Plays a clip of a loaded bundle on the object's audio source after <paramref name="delayTime"/> seconds; no source or clip: nothing.</summary>
    public static void PlayAudio(this Transform t, string bundleName, string audioName, float delayTime, bool is_loop)
    {
        var source = Find<AudioSource>(t);
        if (source == null) return;
        var clip = PemoClient.AssetManager.Instance.GetAudioClipAsset(bundleName, audioName);
        if (clip == null) return;
        source.Clip = clip;
        source.Loop = is_loop;
        source.PlayDelayed(delayTime);
    }

    /// <summary>Stops the source and clears its clip.</summary>
    public static void StopAudio(this Transform t)
    {
        var source = Find<AudioSource>(t);
        if (source == null) return;
        source.Stop();
        source.Clip = null;
    }

    public static float GetAudioClipLength(this Transform t) => Find<AudioSource>(t)?.Clip?.Length ?? 0f;

    public static void SetAudioVolume(this Transform t, float volume)
    {
        var source = Find<AudioSource>(t);
        if (source != null) source.Volume = volume;
    }
}
