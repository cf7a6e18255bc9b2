using Engine.SceneGraph;

namespace Engine.UI;

/// <summary>Turns raw input into UI events for an event system.</summary>
public abstract class BaseInputModule : Component
{
    internal override bool WantsUpdate => false;
    public abstract void Process();
}
