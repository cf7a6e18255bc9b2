/*
 * Holds the registered states by id and runs one at a time. States are added first, ChangeState
 * then switches between them, and AppDelegate calls Update each frame to advance the current one.
 */
namespace PemoClient
{
    public enum GameStateID
    {
        Init = 0, Splash = 1, FirstEnter = 2, CheckResVersion = 3, GetFileList = 4, CompareFileList = 5,
        UpdateRes = 6, GetServerInfo = 7, GetScriptList = 8, CheckScriptList = 9, Loading = 10, Playing = 11,
        FruitLogin = 12, FruitLobby = 13, FruitGame = 14,
    }

    public class GameStateMachine : Singleton<GameStateMachine>
    {
        readonly Dictionary<GameStateID, GameStateBase> mStateMap = new();
        GameStateBase mCurState;

        public GameStateBase CurrentState => mCurState;

        /// <summary>Inserts a state; an id already present raises a duplicate-key error.</summary>
        public void AddState(GameStateID id, GameStateBase state) => mStateMap.Add(id, state);

        /// <summary>Quits the current state and enters the state of <paramref name="id"/>.</summary>
        public void ChangeState(GameStateID id)
        {
            // Checked before anything is quit, so an unknown id leaves the current state running.
            if (!mStateMap.TryGetValue(id, out var state))
                throw new KeyNotFoundException("The state " + id + " is not registered.");
            if (state == null) return;
            mCurState?.StateQuit();
            // Set before StateEnter, so a state that calls ChangeState while entering is itself
            // quit properly. Changing to the current id quits and enters it again.
            mCurState = state;
            mCurState.StateEnter();
        }

        /// <summary>
        /// Does nothing until the first ChangeState.
        /// </summary>
        public void Update() => mCurState?.StateUpdate();

        public bool HasState(GameStateID id) => mStateMap.ContainsKey(id);
        internal IEnumerable<GameStateID> RegisteredIds => mStateMap.Keys;

        public static GameStateMachine GetInstance() => Instance;
    }
}
