/*
 * A state with no behaviour: entering it only quits the previous one.
 */
namespace PemoClient
{
    public class FruitLoginState : GameStateBase
    {
        public override void StateEnter() { }
        public override void StateUpdate() { }
        public override void StateQuit() { }
    }
}
