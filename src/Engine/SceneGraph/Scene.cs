/*
 * Holds only a scene's name; its root objects are asked of World at each call.
 */
using Engine.Timing;

namespace Engine.SceneGraph;

public sealed class Scene
{
    public string Name { get; }
    internal Scene(string name) { Name = name; }
    public List<SceneObject> RootObjects() => World.RootsOf(this);
    public override string ToString() => Name;
}
