namespace Engine.Animations;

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
public class AnimatorController
{
    public string Name;
    private protected readonly Dictionary<string, AnimatorState> mStates = new();
    readonly Dictionary<int, AnimatorState> mByHash = new();
    public string DefaultState;

    public AnimatorController(string name = "") { Name = name; }

    public AnimatorController AddState(AnimatorState state)
    {
        mStates[state.Name] = state;
        mByHash[Animator.StringToHash(state.Name)] = state;
        DefaultState ??= state.Name;
        return this;
    }

    /// <summary>
    /// A controller with this one's states in which every state whose clip carries the name of
    /// one of <paramref name="clips"/> plays that clip instead; this controller stays as it is.
    /// </summary>
    public AnimatorController CreateOverride(IEnumerable<AnimationClip> clips)
    {
        var o = new AnimatorOverrideController(this);
        foreach (var c in clips) if (c != null) o[c.Name] = c;
        return o;
    }

    public AnimatorState GetState(string name) => name != null && mStates.TryGetValue(name, out var s) ? s : null;
    /// <summary>The state whose name has this hash (<see cref="Animator.StringToHash"/>), or none.</summary>
    public AnimatorState GetState(int hash) => mByHash.TryGetValue(hash, out var s) ? s : null;
    public IEnumerable<AnimatorState> States => mStates.Values;
}
