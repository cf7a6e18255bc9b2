using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.SceneGraph;

/// <summary>The bomb flash: shown at a point by its clip, hidden again when the clip ends.</summary>
public class FlashScreen : Component
{
    Engine.Animations.Animation _animation;

    protected override void OnStart() => _animation ??= GetComponent<Engine.Animations.Animation>();

    public void Play(Vector3 position) => Play(position, Color.White);

    /// <summary>The flash drawn in <paramref name="tint"/> (a bomb's own colour); the clip drives its alpha.</summary>
    public void Play(Vector3 position, Color tint)
    {
        var r = Owner.GetComponentInChildren<Renderer>();
        if (r != null) { var c = r.Material.Color; r.Material.Color = new Color(tint.R, tint.G, tint.B, c.A); }
        _animation ??= GetComponent<Engine.Animations.Animation>();
        Transform.Position = new Vector3(position.X, position.Y, -3);
        _animation?.Play();
    }

    /// <summary>Called by the animation event at the end of the clip.</summary>
    public void AnimationComplete() => Reset();

    public void Reset()
    {
        _animation?.Stop();
        Transform.LocalScale = Vector3.Zero;
    }
}
