/*
 * Defines the calls GameStateMachine makes: enter on a change, update while current, quit before
 * the next state enters.
 */
namespace PemoClient
{
    public abstract class GameStateBase
    {
        public abstract void StateEnter();
        public abstract void StateUpdate();
        public abstract void StateQuit();
    }
}
