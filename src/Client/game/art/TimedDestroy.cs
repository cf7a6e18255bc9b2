using Engine.SceneGraph;
using Engine.Timing;

/// <summary>
/// Removes its object a number of game seconds after its first frame (gives it back to its pool
/// when it came from one), at the end of the frame in which the time is reached.
/// </summary>
public class TimedDestroy : Component
{
    public float Seconds = 1f;
    double _at = double.PositiveInfinity;
    protected override void OnStart() => _at = Time.GameTimeD + Seconds;
    protected override void OnRestart() => _at = double.PositiveInfinity;
    // The same test as the world's delayed removal, read in the same frame.
    protected override void OnUpdate() { if (_at <= Time.GameTimeD + 1e-9) { _at = double.PositiveInfinity; ThrownPool.Remove(Owner); } }
}
