/// <summary>The clock of flights, drops, spins and curve flights.</summary>
public static class MoveClock
{
    /// <summary>frame time ÷ duration × scale time × SpeedUp × SpeedFroze (a zero duration finishes at once).</summary>
    public static float Advance(float time, float duration, float scaleTime)
    {
        if (duration <= 0) return 1f;
        return time / duration * scaleTime * FruitManager.SpeedUp * FruitManager.SpeedFroze;
    }
}
