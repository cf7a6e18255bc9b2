using Engine.SceneGraph;

/// <summary>Base of the panels that take data when they are opened.</summary>
public class PanelBase : Component
{
    /// <summary>Receives the data of an open.</summary>
    public virtual void InitData(object data) { }

    /// <summary>Receives the data and the action of an open.</summary>
    public virtual void InitData(object data, Action callBack) { }
}
