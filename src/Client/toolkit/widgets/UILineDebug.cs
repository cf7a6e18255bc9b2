using Engine.SceneGraph;

/// <summary>An empty marker component of templates.</summary>
public class UILineDebug : Component { }
