namespace Engine.Core;

/// <summary>A lock that one thread holds at a time: wait to enter, or try without waiting.</summary>
public sealed class LockObject
{
    readonly object mGate = new();

    public void Enter() => Monitor.Enter(mGate);

    /// <summary>Enters when no other thread holds the lock; false at once otherwise.</summary>
    public bool TryEnter() => Monitor.TryEnter(mGate);

    public void Exit() => Monitor.Exit(mGate);
}
