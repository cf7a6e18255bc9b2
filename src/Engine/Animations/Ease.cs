namespace Engine.Animations;

/// <summary>
/// Easing curves of tweens; <see cref="Tweens.DefaultEase"/> is used when none is given. The first
/// six keep their numbers (templates and scripts store them); the rest follow.
/// </summary>
public enum Ease
{
    Linear, InQuad, OutQuad, InOutQuad, OutCubic, OutBack,
    InSine, OutSine, InOutSine,
    InCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}
