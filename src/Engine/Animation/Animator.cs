namespace Engine;

/// <summary>A state of an animator: a clip, a speed and, for a clip that ends, the state that follows.</summary>
public sealed class AnimatorState
{
    public string Name;
    public AnimationClip Clip;
    public float Speed = 1f;
    /// <summary>State entered when a non-looping clip ends (none to hold the last frame).</summary>
    public string Next;
    public AnimatorState(string name, AnimationClip clip, string next = null) { Name = name; Clip = clip; Next = next; }
}

/// <summary>Named states and the default one; shared by every animator that uses it.</summary>
public sealed class AnimatorController
{
    public string Name;
    readonly Dictionary<string, AnimatorState> mStates = new();
    public string DefaultState;

    public AnimatorController(string name = "") { Name = name; }

    public AnimatorController AddState(AnimatorState state)
    {
        mStates[state.Name] = state;
        DefaultState ??= state.Name;
        return this;
    }

    /// <summary>
    /// A controller with this one's states in which every state whose clip carries the name of
    /// one of <paramref name="clips"/> plays that clip instead; this controller stays as it is.
    /// </summary>
    public AnimatorController CreateOverride(IEnumerable<AnimationClip> clips)
    {
        var byName = new Dictionary<string, AnimationClip>();
        foreach (var c in clips) if (c != null) byName[c.Name] = c;
        var o = new AnimatorController(Name + " (Override)") { DefaultState = DefaultState };
        foreach (var s in mStates.Values)
        {
            var clip = s.Clip != null && byName.TryGetValue(s.Clip.Name, out var r) ? r : s.Clip;
            o.mStates[s.Name] = new AnimatorState(s.Name, clip, s.Next) { Speed = s.Speed };
        }
        return o;
    }

    public AnimatorState GetState(string name) => name != null && mStates.TryGetValue(name, out var s) ? s : null;
    public IEnumerable<AnimatorState> States => mStates.Values;
}

/// <summary>
/// Animator: keyframed timelines in named states. Play jumps to a state, CrossFade blends into it
/// over a time. Events of the current state's clip call methods by name on this object's components.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController Controller;
    public float Speed = 1f;
    public bool UseUnscaledTime;
    readonly Dictionary<string, ClipBinding> mBindings = new();
    readonly Dictionary<string, float> mParams = new();
    ClipPlayer mCurrent, mPrevious;
    AnimatorState mState;
    float mFade, mFadeTime;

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
            return len > 0 ? mCurrent.Time / len : 1;
        }
    }

    protected override void OnCloned(Component original) { mBindings.Clear(); mCurrent = mPrevious = null; mState = null; }

    protected override void OnStart()
    {
        if (mState == null && Controller?.DefaultState != null) Play(Controller.DefaultState);
    }

    ClipPlayer MakePlayer(AnimatorState s)
    {
        if (!mBindings.TryGetValue(s.Name, out var b)) { b = new ClipBinding(s.Clip, Owner); mBindings[s.Name] = b; }
        return new ClipPlayer { Binding = b, Speed = s.Speed };
    }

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
        if (mCurrent == null || seconds <= 0) { bool ok = Play(stateName); if (ok) mCurrent.Time = startTime; return ok; }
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

    protected override void OnUpdate()
    {
        if (mCurrent == null) return;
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
