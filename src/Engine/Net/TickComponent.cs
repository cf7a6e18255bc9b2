using Engine.SceneGraph;

namespace Engine.Net;

/// <summary>A tick that others advance by a frame time; listeners hear the time advanced.</summary>
public sealed class TickComponent : Component
{
    public float Elapsed { get; private set; }
    public event Action<float> Ticked;

    public void Advance(float dt)
    {
        Elapsed += dt;
        Ticked?.Invoke(dt);
    }
}
