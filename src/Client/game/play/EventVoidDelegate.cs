/// <summary>
/// Shape shared by AnimationEventListener's start, complete and plain event callbacks, which carry
/// no value.
/// </summary>
public delegate void EventVoidDelegate();
