using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;

namespace Engine.Animations;

/// <summary>When an animator runs while none of its renderers is seen.</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate = 0,
    /// <summary>Kept for descriptions that name it; here it animates as <see cref="AlwaysAnimate"/>.</summary>
    CullUpdateTransforms = 1,
    /// <summary>No update at all while no renderer of the object or its children is visible.</summary>
    CullCompletely = 2,
}

/// <summary>The current state of an animator's layer.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly int ShortNameHash;
    /// <summary>Time in the state as a fraction of its clip; a looping clip adds 1 each pass.</summary>
    public readonly float NormalizedTime;
    public readonly float Length;
    public readonly bool Loop;
    public AnimatorStateInfo(int hash, float normalizedTime, float length, bool loop) { ShortNameHash = hash; NormalizedTime = normalizedTime; Length = length; Loop = loop; }
    public bool IsName(string name) => Animator.StringToHash(name) == ShortNameHash;
}

/// <summary>
/// Animator: keyframed timelines in named states. Play jumps to a state, CrossFade blends into it
/// over a time. Events of the current state's clip call methods by name on this object's components.
/// </summary>
public sealed class Animator : Component
{
    AnimatorController mController;
    public float Speed = 1f;
    public bool UseUnscaledTime;
    public AnimatorCullingMode CullingMode = AnimatorCullingMode.AlwaysAnimate;
    // Keyed by clip: an override controller may change what a state plays.
    readonly Dictionary<AnimationClip, ClipBinding> mBindings = new();
    readonly List<Renderer> mRenderers = new();
    readonly Dictionary<string, float> mParams = new();
    ClipPlayer mCurrent, mPrevious;
    AnimatorState mState;
    float mFade, mFadeTime;

    /// <summary>The states it plays. A new controller starts again from its default state.</summary>
    public AnimatorController Controller
    {
        get => mController;
        set
        {
            if (ReferenceEquals(mController, value)) return;
            mController = value;
            mBindings.Clear();
            mCurrent = mPrevious = null;
            mState = null;
            if (mStarted && value?.DefaultState != null) Play(value.DefaultState);
        }
    }

    /// <summary>The number that stands for a state name in the calls that take a hash (stable across runs).</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 code units.
        uint h = 2166136261;
        if (name != null) foreach (char c in name) { h ^= c; h *= 16777619; }
        return (int)h;
    }

    /// <summary>This animator has one layer, 0; -1 means "the default layer", which is the same.</summary>
    public int LayerCount => 1;

    public string CurrentStateName => mState?.Name ?? "";
    public bool IsInState(string name) => mState != null && mState.Name == name;
    public bool IsInTransition => mPrevious != null;

    /// <summary>The current state's time as a fraction of its clip (grows past 1 for loops).</summary>
    public float NormalizedTime
    {
        get
        {
            if (mCurrent == null) return 0;
            float len = mCurrent.Binding.Clip.Length;
            return len > 0 ? mCurrent.Cycles + mCurrent.Time / len : 1;
        }
    }

    /// <summary>The current state of a layer (only 0 exists; another gives an empty state).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (layerIndex != 0 || mState == null) return default;
        return new AnimatorStateInfo(StringToHash(mState.Name), NormalizedTime, mState.Clip?.Length ?? 0, mState.Clip?.Loop ?? false);
    }

    protected override void OnCloned(Component original) { mBindings.Clear(); mRenderers.Clear(); mCurrent = mPrevious = null; mState = null; }

    protected override void OnStart()
    {
        if (mState == null && Controller?.DefaultState != null) Play(Controller.DefaultState);
    }

    // Taken again from a pool: the start that follows plays the default state from its beginning,
    // as on a new object, on the player of the run before when it plays the same clip.
    protected override void OnRestart()
    {
        mSpare = mCurrent;
        mCurrent = mPrevious = null;
        mState = null;
        mFade = mFadeTime = 0;
    }

    ClipPlayer mSpare;

    ClipPlayer MakePlayer(AnimatorState s)
    {
        if (!mBindings.TryGetValue(s.Clip, out var b)) { b = new ClipBinding(s.Clip, Owner); mBindings[s.Clip] = b; }
        var p = mSpare;
        mSpare = null;
        if (p == null || p.Binding != b) return new ClipPlayer { Binding = b, Speed = s.Speed };
        p.Time = 0; p.Cycles = 0; p.Started = false; p.Speed = s.Speed;
        return p;
    }

    bool LayerOk(int layer, string call)
    {
        if (layer == -1 || layer == 0) return true;
        Log.Warning("Animator " + Owner?.Name + "." + call + ": no layer " + layer);
        return false;
    }

    /// <summary>
    /// Plays the state with that hash on a layer from a normalised time; with no time given, a
    /// state already playing goes on where it is and another starts from its beginning.
    /// </summary>
    public bool Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!LayerOk(layer, "Play")) return false;
        var s = Controller?.GetState(stateHash);
        if (s == null) { Log.Warning("Animator " + Owner?.Name + ": no state with hash " + stateHash); return false; }
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (mState == s && mCurrent != null) { mPrevious = null; return true; }
            normalizedTime = 0;
        }
        return Play(s.Name, normalizedTime);
    }

    /// <summary>Blends into the state with that hash over seconds, the new state starting at <paramref name="fixedTimeOffset"/> seconds.</summary>
    public bool CrossFadeInFixedTime(int stateHash, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (!LayerOk(layer, "CrossFadeInFixedTime")) return false;
        var s = Controller?.GetState(stateHash);
        if (s == null) { Log.Warning("Animator " + Owner?.Name + ": no state with hash " + stateHash); return false; }
        return CrossFadeInFixedTime(s.Name, fixedTransitionDuration, fixedTimeOffset);
    }

    /// <summary>Seconds of the running cross-fade, 0 when none runs.</summary>
    public float TransitionDuration => mPrevious != null ? mFadeTime : 0;

    /// <summary>Jumps to a state, at a normalised time (0 = start).</summary>
    public bool Play(string stateName, float normalizedTime = 0f)
    {
        var s = Controller?.GetState(stateName);
        if (s == null || s.Clip == null) { Log.Warning("Animator " + Owner?.Name + ": no state " + stateName); return false; }
        mState = s; mPrevious = null;
        mCurrent = MakePlayer(s);
        mCurrent.Time = normalizedTime * s.Clip.Length;
        mCurrent.Binding.Sample(mCurrent.Time, 1);
        return true;
    }

    /// <summary>Blends from the current state into another over a fraction of the new state's length.</summary>
    public bool CrossFade(string stateName, float normalizedDuration, float normalizedTime = 0f)
    {
        var s = Controller?.GetState(stateName);
        return s != null && CrossFadeInFixedTime(stateName, normalizedDuration * (s.Clip?.Length ?? 0), normalizedTime * (s.Clip?.Length ?? 0));
    }

    /// <summary>Blends into a state over seconds, starting it at a time in seconds.</summary>
    public bool CrossFadeInFixedTime(string stateName, float seconds, float startTime = 0f)
    {
        var s = Controller?.GetState(stateName);
        if (s == null || s.Clip == null) { Log.Warning("Animator " + Owner?.Name + ": no state " + stateName); return false; }
        if (mCurrent == null || !(seconds > 0)) { bool ok = Play(stateName); if (ok) { mCurrent.Time = startTime; mCurrent.Binding.Sample(startTime, 1); } return ok; }
        mPrevious = mCurrent;
        mState = s;
        mCurrent = MakePlayer(s);
        mCurrent.Time = startTime;
        mFade = 0; mFadeTime = seconds;
        return true;
    }

    // Parameters are stored for code that reads them back; states change only by Play and CrossFade.
    public void SetFloat(string name, float v) => mParams[name] = v;
    public void SetInteger(string name, int v) => mParams[name] = v;
    public void SetBool(string name, bool v) => mParams[name] = v ? 1 : 0;
    public float GetFloat(string name) => mParams.TryGetValue(name, out var v) ? v : 0;
    public int GetInteger(string name) => (int)GetFloat(name);
    public bool GetBool(string name) => GetFloat(name) > 0.5f;

    // Whether some renderer of the object or its children is seen (the list is kept between frames).
    bool AnyRendererVisible()
    {
        mRenderers.Clear();
        Owner.GetComponentsInChildren(false, mRenderers);
        for (int i = 0; i < mRenderers.Count; i++) if (mRenderers[i].IsVisible) return true;
        return false;
    }

    protected override void OnUpdate()
    {
        if (mCurrent == null) return;
        if (CullingMode == AnimatorCullingMode.CullCompletely && !AnyRendererVisible()) return;
        float dt = (UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        var cur = mCurrent;
        if (mPrevious != null)
        {
            mFade += dt;
            float w = mFadeTime > 0 ? MathEx.Clamp01(mFade / mFadeTime) : 1;
            mPrevious.Advance(dt, Owner, 1f, fire: false);
            bool endedDuring = cur.Advance(dt, Owner, w);
            if (w >= 1) mPrevious = null;
            if (endedDuring && mCurrent == cur) FollowOn();
            return;
        }
        bool ended = cur.Advance(dt, Owner, 1f);
        if (ended && mCurrent == cur) FollowOn();
    }

    void FollowOn()
    {
        if (mState?.Next != null && Controller.GetState(mState.Next) is { } next && next != mState) Play(next.Name);
    }
}
