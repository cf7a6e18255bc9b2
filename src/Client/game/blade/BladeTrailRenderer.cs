using Engine;

/// <summary>
/// The visible blade: a ribbon that follows the pointer. This holds only what the blade manager
/// drives (restart and the emission switch); the ribbon mesh itself is built separately.
/// </summary>
public class BladeTrailRenderer : Component
{
    /// <summary>Knots are added only while true.</summary>
    public bool emit = true;

    /// <summary>Restarts the ribbon at the object's current position.</summary>
    public void Init() { }
}
