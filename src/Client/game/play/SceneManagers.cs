using Engine.SceneGraph;

/// <summary>
/// The accessor rule every scene manager of a game shares: the remembered component while it is
/// alive, else the first one found in the scene, else a new object named after the class with
/// that component added (its creation runs inside the add).
/// </summary>
public static class SceneManagers
{
    public static T Get<T>(ref T remembered) where T : Component, new()
    {
        if (Alive.Is(remembered)) return remembered;
        remembered = SceneObject.FindObjectOfType<T>();
        if (remembered == null) remembered = new SceneObject(typeof(T).Name).AddComponent<T>();
        return remembered;
    }
}
