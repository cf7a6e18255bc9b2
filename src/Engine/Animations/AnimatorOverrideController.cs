namespace Engine.Animations;

/// <summary>
/// A controller that plays the states of a base controller with some clips replaced: setting
/// <c>this[name]</c> makes every state whose base clip has that name play the given clip (none
/// puts the base clip back). The base controller is not changed.
/// </summary>
public sealed class AnimatorOverrideController : AnimatorController
{
    readonly Dictionary<string, AnimationClip> mOverrides = new();

    public AnimatorController BaseController { get; }

    public AnimatorOverrideController(AnimatorController baseController) : base((baseController?.Name ?? "") + " (Override)")
    {
        BaseController = baseController ?? throw new ArgumentNullException(nameof(baseController));
        DefaultState = baseController.DefaultState;
        Rebuild();
    }

    /// <summary>The clip that plays in place of the base clip of that name (the base clip when none replaces it).</summary>
    public AnimationClip this[string originalClipName]
    {
        get
        {
            if (originalClipName != null && mOverrides.TryGetValue(originalClipName, out var c)) return c;
            foreach (var s in BaseController.States) if (s.Clip?.Name == originalClipName) return s.Clip;
            return null;
        }
        set
        {
            if (originalClipName == null) return;
            if (value == null) mOverrides.Remove(originalClipName); else mOverrides[originalClipName] = value;
            Rebuild();
        }
    }

    void Rebuild()
    {
        foreach (var s in BaseController.States)
        {
            var clip = s.Clip != null && mOverrides.TryGetValue(s.Clip.Name, out var r) ? r : s.Clip;
            var mine = GetState(s.Name);
            if (mine != null) { mine.Clip = clip; mine.Speed = s.Speed; mine.Next = s.Next; }
            else AddState(new AnimatorState(s.Name, clip, s.Next) { Speed = s.Speed });
        }
    }
}
