using Engine;

namespace PemoClient
{
    /// <summary>The boot chain's splash view module; nothing opens a splash view on the desktop build.</summary>
    public class SplashModule : Singleton<SplashModule>
    {
        public void Update() { }
        public static SplashModule GetInstance() => Instance;
    }
}
