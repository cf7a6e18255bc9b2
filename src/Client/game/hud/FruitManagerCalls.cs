using Engine;

/// <summary>
/// The wave director's operations the HUD and the score keeper call (energy, screen clear, the two
/// props), kept as replaceable bindings so tests can count or stub them. By default they call
/// <see cref="FruitManager"/> directly; a failure inside one is logged and does nothing (energy 0).
/// </summary>
public static class FruitManagerCalls
{
    /// <summary>Feeds the energy gauge with a score change; returns the gauge's fill ratio.</summary>
    public static Func<int, float> AddEnergy;
    /// <summary>Removes every thrown object, ends the blitz and stops all sounds.</summary>
    public static Action ClearScene;
    /// <summary>The big-fruit prop.</summary>
    public static Action SetScaleFruit;
    /// <summary>The great-wave prop.</summary>
    public static Action AddGreateWave;

    static readonly Func<int, float> sAddEnergy = score =>
    {
        try { return FruitManager.Instance.AddEnergy(score); }
        catch (Exception e) { Log.Exception("FruitManager.AddEnergy", e); return 0f; }
    };
    static readonly Action sClearScene = () => Guard("FruitManager.ClearScene", () => FruitManager.Instance.ClearScene());
    static readonly Action sSetScaleFruit = () => Guard("FruitManager.SetScaleFruit", () => FruitManager.Instance.SetScaleFruit());
    static readonly Action sAddGreateWave = () => Guard("FruitManager.AddGreateWave", () => FruitManager.Instance.AddGreateWave());

    static FruitManagerCalls()
    {
        Restore();
        World.OnReset(Restore);
    }

    /// <summary>Puts the default bindings back.</summary>
    public static void Restore()
    {
        AddEnergy = sAddEnergy;
        ClearScene = sClearScene;
        SetScaleFruit = sSetScaleFruit;
        AddGreateWave = sAddGreateWave;
    }

    static void Guard(string what, Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Exception(what, e); }
    }
}
