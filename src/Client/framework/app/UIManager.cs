using Engine;

namespace PemoClient
{
    /// <summary>The UI root: camera, canvas root and event system kept across scene loads.</summary>
    public class UIManager : Singleton<UIManager>
    {
        public bool Started { get; private set; }
        public void Start() { Started = true; }
        public static UIManager GetInstance() => Instance;
    }
}
