using System.Reflection;
using Engine;

/// <summary>
/// The wave director's operations the HUD and the score keeper call (energy, screen clear, the two
/// props). They are looked up on <see cref="FruitManager"/> by name once, so the HUD runs while the
/// director is still growing them; a missing one is logged once and does nothing (energy 0).
/// Tests may replace any of the delegates.
/// </summary>
public static class FruitManagerCalls
{
    /// <summary>Feeds the energy gauge with a score change; returns the gauge's fill ratio.</summary>
    public static Func<int, float> AddEnergy = score => Call<float>("AddEnergy", score);
    /// <summary>Removes every thrown object, ends the blitz and stops all sounds.</summary>
    public static Action ClearScene = () => Call<object>("ClearScene");
    /// <summary>The big-fruit prop.</summary>
    public static Action SetScaleFruit = () => Call<object>("SetScaleFruit");
    /// <summary>The great-wave prop.</summary>
    public static Action AddGreateWave = () => Call<object>("AddGreateWave");

    static readonly Dictionary<string, MethodInfo> sMethods = new();

    static FruitManagerCalls() { World.OnReset(Restore); }

    /// <summary>Puts the default bindings back.</summary>
    public static void Restore()
    {
        AddEnergy = score => Call<float>("AddEnergy", score);
        ClearScene = () => Call<object>("ClearScene");
        SetScaleFruit = () => Call<object>("SetScaleFruit");
        AddGreateWave = () => Call<object>("AddGreateWave");
    }

    static T Call<T>(string name, params object[] args)
    {
        MethodInfo mi;
        lock (sMethods)
        {
            if (!sMethods.TryGetValue(name, out mi))
            {
                mi = typeof(FruitManager).GetMethod(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static,
                    null, args.Select(a => a.GetType()).ToArray(), null);
                sMethods[name] = mi;
            }
        }
        if (mi == null)
        {
            Log.WarningOnce("FruitManager." + name, "FruitManager has no " + name + " yet; the call does nothing.");
            return default;
        }
        try
        {
            object target = mi.IsStatic ? null : FruitManager.Instance;
            var r = mi.Invoke(target, args.Length == 0 ? null : args);
            return r is T t ? t : default;
        }
        catch (TargetInvocationException e) { Log.Exception("FruitManager." + name, e.InnerException ?? e); }
        catch (Exception e) { Log.Exception("FruitManager." + name, e); }
        return default;
    }
}
