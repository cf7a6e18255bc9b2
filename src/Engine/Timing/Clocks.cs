namespace Engine.Timing;

/// <summary>Wall clock used for dates and hours; tests inject a fixed one.</summary>
public interface IClock
{
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

public sealed class FixedClock : IClock
{
    public DateTime Value;
    public FixedClock(DateTime value) { Value = value; }
    public DateTime Now => Value;
}
