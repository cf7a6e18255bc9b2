using Engine.Rendering;
using Engine.SceneGraph;

namespace Engine.UI;

/// <summary>Helpers to make UI objects from code.</summary>
public static class UIObject
{
    /// <summary>A new object with a rectangle on the UI layer under <paramref name="parent"/> (local pose kept).</summary>
    public static SceneObject Create(string name, Transform parent = null)
    {
        var o = new SceneObject(name) { Layer = parent?.Owner.Layer ?? Layers.UI };
        o.AddComponent<RectTransform>();
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    /// <summary>A new UI object with a component of type T added.</summary>
    public static T Create<T>(string name, Transform parent = null) where T : Component, new()
        => Create(name, parent).AddComponent<T>();
}
