using Engine.SceneGraph;

namespace Engine.Animations;

/// <summary>Steps the tweens each frame.</summary>
internal sealed class TweenRunner : Component
{
    protected override void OnUpdate() => Tweens.StepAll();
}
