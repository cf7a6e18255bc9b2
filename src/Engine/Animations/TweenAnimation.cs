using System.Numerics;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;

namespace Engine.Animations;

/// <summary>What a <see cref="TweenAnimation"/> drives on its object.</summary>
public enum TweenAnimationKind
{
    /// <summary>The local scale, uniformly, from <see cref="TweenAnimation.From"/> to <see cref="TweenAnimation.To"/>.</summary>
    Scale,
    /// <summary>The fade alpha of every graphic under the object (a factor on each one's own alpha).</summary>
    Fade,
    /// <summary>The rectangle's anchored position, offset along <see cref="TweenAnimation.Direction"/> by the value.</summary>
    Move,
}

/// <summary>
/// A tween kept on an object as a component, the way a panel's template describes how it comes
/// and goes: after <see cref="Delay"/> it runs the value from <see cref="From"/> to <see cref="To"/>
/// over <see cref="Duration"/>. <see cref="Restart"/> rewinds and plays it again; it plays when
/// enabled (the first time at its first frame) if <see cref="PlayOnEnable"/> is set. Runs on unscaled time, so a paused game does not
/// freeze its notices.
/// </summary>
public class TweenAnimation : Component
{
    public TweenAnimationKind Kind = TweenAnimationKind.Fade;
    public float From, To = 1f;
    public float Delay;
    public float Duration = 0.3f;
    public Ease Ease = Ease.OutQuad;
    public Vector2 Direction = Vector2.UnitY;
    public bool PlayOnEnable = true;

    float mElapsed;
    bool mPlaying;
    Vector2 mBasePosition;
    bool mHaveBase, mBegun;
    readonly List<Graphic> mGraphics = new();

    public bool IsPlaying => mPlaying;
    /// <summary>Number of times the animation was started (restarts included).</summary>
    public int Plays { get; private set; }

    // The first play waits for the first frame, so a template can set the fields after adding it.
    protected override void OnStart() { mBegun = true; if (PlayOnEnable) Restart(); }
    protected override void OnEnabled() { if (mBegun && PlayOnEnable) Restart(); }

    /// <summary>Rewinds to the start value and plays.</summary>
    public void Restart()
    {
        if (Kind == TweenAnimationKind.Fade) CollectGraphics();
        if (Kind == TweenAnimationKind.Move && !mHaveBase)
        {
            mBasePosition = RectTransform.Of(Owner).AnchoredPosition;
            mHaveBase = true;
        }
        mElapsed = 0;
        mPlaying = true;
        Plays++;
        // One that waits before it starts leaves the value to the animations that run first.
        if (Delay <= 0) Apply(From);
    }

    /// <summary>Jumps to the end value and stops.</summary>
    public void Complete()
    {
        if (!mPlaying) return;
        mPlaying = false;
        Apply(To);
    }

    void CollectGraphics()
    {
        mGraphics.Clear();
        Owner.GetComponentsInChildren(true, mGraphics);
    }

    protected override void OnUpdate()
    {
        if (!mPlaying) return;
        mElapsed += Time.UnscaledDeltaTime;
        float t = mElapsed - Delay;
        if (t < 0) return;
        float k = Duration <= 0 ? 1f : Math.Clamp(t / Duration, 0f, 1f);
        Apply(From + (To - From) * Tweens.Evaluate(Ease, k));
        if (k >= 1f) mPlaying = false;
    }

    void Apply(float v)
    {
        switch (Kind)
        {
            case TweenAnimationKind.Scale:
                Transform.LocalScale = new Vector3(v, v, 1);
                break;
            case TweenAnimationKind.Move:
                RectTransform.Of(Owner).AnchoredPosition = mBasePosition + Direction * v;
                break;
            case TweenAnimationKind.Fade:
                foreach (var g in mGraphics) if (Alive.Is(g)) g.FadeAlpha = v;
                break;
        }
    }
}
