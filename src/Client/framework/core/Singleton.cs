namespace PemoClient
{
    /// <summary>Lazy framework singleton: created on first use, can be destroyed and made anew.</summary>
    public class Singleton<T> where T : class, new()
    {
        protected static T _Instance;

        public static T Instance
        {
            get
            {
                if (_Instance == null) _Instance = new T();
                return _Instance;
            }
        }

        public static void CreateInstance()
        {
            if (_Instance == null) _Instance = new T();
        }

        public static void DestroyInstance()
        {
            if (_Instance != null) _Instance = null;
        }
    }
}

/// <summary>Eager game-side singleton: made the first time the type is used, lives for the process.</summary>
public class Singleton<T> where T : class, new()
{
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    static readonly T ms_instance = new T();
#pragma warning restore IDE1006
    public static T Instance => ms_instance;
}
