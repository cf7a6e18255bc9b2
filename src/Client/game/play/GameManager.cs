using Engine;

/// <summary>The game root: builds a game in the active scene on its first use there.</summary>
public class GameManager : Component
{
    static GameManager sInstance;

    public static GameManager Instance
    {
        get
        {
            if (Alive.Is(sInstance)) return sInstance;
            sInstance = SceneObject.FindObjectOfType<GameManager>();
            if (sInstance == null) sInstance = new SceneObject(nameof(GameManager)).AddComponent<GameManager>();
            return sInstance;
        }
    }
}
