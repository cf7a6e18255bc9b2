using Engine.Devices;
using Engine.Timing;

/// <summary>
/// The development keys of the game components (points, frenzy, formation, mine energy, great
/// wave, combo). They are cheats in a player's hands, so they answer only when switched on:
/// by the app's --dev option, or by a test that drives them. A world reset switches them off.
/// </summary>
public static class DevKeys
{
    public static bool Enabled;

    static DevKeys() => World.OnReset(() => Enabled = false);

    /// <summary>The key went down this frame and the development keys are on.</summary>
    public static bool Down(Key key) => Enabled && Input.GetKeyDown(key);

    /// <summary>The key went up this frame and the development keys are on.</summary>
    public static bool Up(Key key) => Enabled && Input.GetKeyUp(key);
}
