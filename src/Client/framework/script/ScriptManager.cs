namespace PemoClient
{
    /// <summary>The Lua script host. While no scripts are loaded every call returns false without a log line.</summary>
    public class ScriptManager : Singleton<ScriptManager>
    {
        public bool IsLoaded { get; private set; }

        public bool CallFunction(string name, params object[] args)
        {
            if (!IsLoaded) return false;
            return false;
        }

        public static ScriptManager GetInstance() => Instance;
    }
}
