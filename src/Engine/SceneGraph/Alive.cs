namespace Engine.SceneGraph;

/// <summary>Whether a value stands for a live object: the "is none" test of game code.</summary>
public static class Alive
{
    public static bool Is(SceneObject o) => o != null && !o.mDestroyed;
    public static bool Is(Component c) => c != null && c.IsAlive;
}
