using System.Numerics;
using Engine.Core;
using Engine.SceneGraph;

/// <summary>
/// A spin. With a mask, two Euler rotations whose axes the mask's bits pick (bits 5..3 the outer
/// x, y, z; bits 2..0 the inner), the angle growing 360 × rotate per unit of the clock; with
/// mask 0 the transform turns by the rotate angles once per frame.
/// </summary>
public class RotateMove : ITransformMove
{
    Vector3 _rotate;
    Transform _transform;
    float _duration;
    float _elapsed;
    float _scaleTime;
    int _fiexedAxis;

    public RotateMove(Transform transform, Vector3 rotate, float duration, float scaleTime, int fiexedAxis)
        => Set(transform, rotate, duration, scaleTime, fiexedAxis);

    /// <summary>Starts the spin again as the constructor makes it.</summary>
    public RotateMove Set(Transform transform, Vector3 rotate, float duration, float scaleTime, int fiexedAxis)
    {
        _transform = transform; _rotate = rotate; _duration = duration; _scaleTime = scaleTime; _fiexedAxis = fiexedAxis;
        _elapsed = 0;
        return this;
    }

    public float Elapsed => _elapsed;

    public void DoMove(float time)
    {
        var r = _rotate * FruitManager.SpeedUp * FruitManager.SpeedFroze;
        if (Alive.Is(_transform))
        {
            if (_fiexedAxis != 0)
            {
                var a = r * ((_elapsed + 1f) * 360f);
                var outer = MathEx.Euler(a.X * Bit(5), a.Y * Bit(4), a.Z * Bit(3));
                var inner = MathEx.Euler(a.X * Bit(2), a.Y * Bit(1), a.Z * Bit(0));
                // outer × inner: the inner rotation first, then the outer one.
                _transform.LocalRotation = outer * inner;
            }
            else
            {
                _transform.Rotate(r);
            }
        }
        _elapsed += MoveClock.Advance(time, _duration, _scaleTime);
    }

    float Bit(int k) => (_fiexedAxis >> k & 1) != 0 ? 1f : 0f;

    public bool IsComplete() => _elapsed >= 1f;
}
