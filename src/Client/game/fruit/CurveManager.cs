using Engine.Animations;
using Engine.SceneGraph;
using Engine.Timing;

/// <summary>
/// Holder of the designer curves the motions evaluate: "Parobola" shapes every flight's height,
/// "Shake" one period of the camera shake, "Trapezium" the big-fruit pulse. Registers itself at
/// creation; <see cref="Instance"/> is the last registered holder (none is created on demand).
/// </summary>
public class CurveManager : Component
{
    static CurveManager _instance;
    static CurveManager() => World.OnReset(() => _instance = null);

    public AnimationCurve Normal;
    public AnimationCurve Shake;
    public AnimationCurve Drop;
    public AnimationCurve Parobola;
    public AnimationCurve Trapezium;

    public static CurveManager Instance => Alive.Is(_instance) ? _instance : null;

    protected override void OnCreate() => _instance = this;
}
