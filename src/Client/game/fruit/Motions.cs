using System.Numerics;
using Engine;

/// <summary>A motion advanced by its owner each frame: it sets its transform from its own clock.</summary>
public interface ITransformMove
{
    void DoMove(float time);
    bool IsComplete();
}

/// <summary>A flight on an arc: the height follows the holder's "Parobola" curve over the clock.</summary>
public class ParabolaMove : ITransformMove
{
    float _duration;
    Vector3 _sizeScale;
    Vector3 _offSet;
    float _elapsed;
    float _scaleTime;
    Transform _transform;
    float _speed = 4f;
    float _gravity = -8f;

    public ParabolaMove(Transform transform, float duration, float scaleTime, Vector3 offSet, Vector3 sizeScale)
        => Set(transform, duration, scaleTime, offSet, sizeScale);

    public ParabolaMove(Transform transform, float duration, float scaleTime, Vector3 offSet, Vector3 sizeScale, float speed, float gravity)
        : this(transform, duration, scaleTime, offSet, sizeScale)
    {
        _speed = speed; _gravity = gravity;
    }

    /// <summary>Starts the motion again as the five-value constructor makes it (a launch reuses its object's motions).</summary>
    public ParabolaMove Set(Transform transform, float duration, float scaleTime, Vector3 offSet, Vector3 sizeScale)
    {
        _transform = transform; _duration = duration; _scaleTime = scaleTime; _offSet = offSet; _sizeScale = sizeScale;
        _elapsed = 0; _speed = 4f; _gravity = -8f;
        return this;
    }

    public float Elapsed => _elapsed;

    public void SetEelapsed(float value) => _elapsed = value;

    public float GetParabola(float t) => _speed * t + _gravity * 0.5f * t * t;

    public void DoMove(float time)
    {
        _elapsed += MoveClock.Advance(time, _duration, _scaleTime);
        var curve = CurveManager.Instance?.Parobola;
        float h = curve != null ? curve.Evaluate(_elapsed) : 0f;
        if (Alive.Is(_transform))
            _transform.Position = _offSet + new Vector3(_elapsed * _sizeScale.X, h * _sizeScale.Y, 0);
    }

    public bool IsComplete() => _elapsed >= 1f;
}

/// <summary>A fall: y follows speed × e + gravity × e² / 2 scaled by the path's height.</summary>
public class DropMove : ITransformMove
{
    float _duration;
    Vector3 _scale;
    Vector3 _offSet;
    float _elapsed;
    float _scaleTime;
    float _speed;
    float _gravity;
    Transform _transform;

    public DropMove(Transform transform, float duration, float speed, float scaleTime, Vector3 offSet, Vector3 scale)
        => Set(transform, duration, speed, scaleTime, DefaultGravity, offSet, scale);

    /// <summary>The gravity of a drop made without one.</summary>
    public const float DefaultGravity = -8f;

    public DropMove(Transform transform, float duration, float speed, float scaleTime, float gravity, Vector3 offSet, Vector3 scale)
        => Set(transform, duration, speed, scaleTime, gravity, offSet, scale);

    /// <summary>Starts the motion again as the constructor with a gravity makes it.</summary>
    public DropMove Set(Transform transform, float duration, float speed, float scaleTime, float gravity, Vector3 offSet, Vector3 scale)
    {
        _transform = transform; _duration = duration; _speed = speed; _scaleTime = scaleTime; _gravity = gravity; _offSet = offSet; _scale = scale;
        _elapsed = 0;
        return this;
    }

    public float Elapsed => _elapsed;

    public float GetParabola(float t) => _speed * t + _gravity * 0.5f * t * t;

    public void DoMove(float time)
    {
        _elapsed += MoveClock.Advance(time, _duration, _scaleTime);
        float e = _elapsed;
        if (Alive.Is(_transform))
            _transform.Position = _offSet + new Vector3(e * _scale.X, _scale.Y * (_speed * e + _gravity * 0.5f * e * e), 0);
    }

    public bool IsComplete() => _elapsed >= 1f;
}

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

/// <summary>The big-fruit pulse: scale from 1 towards the full size by the "Trapezium" curve of the big-fruit clock.</summary>
public class ScaleMove : ITransformMove
{
    Transform _transform;
    Vector3 _sizeScale;

    public ScaleMove(Transform transform, Vector3 sizeScale) => Set(transform, sizeScale);

    /// <summary>Points the pulse at another transform and size.</summary>
    public ScaleMove Set(Transform transform, Vector3 sizeScale) { _transform = transform; _sizeScale = sizeScale; return this; }

    public void DoMove(float time)
    {
        var curve = CurveManager.Instance?.Trapezium;
        float k = curve != null ? curve.Evaluate(FruitManager.ElapsedBigFruit) : 0f;
        if (Alive.Is(_transform)) _transform.LocalScale = Vector3.One + k * (_sizeScale - Vector3.One);
    }

    public bool IsComplete() => false;
}

/// <summary>
/// A shake: periods of the "Shake" curve with an amplitude that steps down, in plain frame time.
/// The transform is offset from its rest position. Shakes that overlap on one transform share
/// the rest position of the first, so a shake started while another one has the transform
/// displaced does not take the displaced place for rest; the last shake to end puts the
/// transform back at rest.
/// </summary>
public class ShakeMove : ITransformMove
{
    float _duration;
    int _vibrato;
    Vector3 _offset;
    float _elapsed;
    Transform _transform;
    Vector3 _originPosition;
    bool _ended;

    sealed class Rest { public Vector3 Position; public int Active; }
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Transform, Rest> _rests = new();
    static ShakeMove() => World.OnReset(() => _rests.Clear());

    public ShakeMove(Transform transform, int vibrato, Vector3 offset, float duration)
    {
        _transform = transform; _vibrato = Math.Max(1, vibrato); _offset = offset; _duration = duration;
        _originPosition = Alive.Is(transform) ? transform.Position : Vector3.Zero;
        if (transform != null)
        {
            var rest = _rests.GetOrCreateValue(transform);
            if (rest.Active > 0) _originPosition = rest.Position;
            else rest.Position = _originPosition;
            rest.Active++;
        }
    }

    public Vector3 OriginPosition => _originPosition;

    public void DoMove(float time)
    {
        _elapsed += time;
        if (_elapsed >= _duration)
        {
            if (!_ended)
            {
                _ended = true;
                int stillShaking = 0;
                if (_transform != null && _rests.TryGetValue(_transform, out var rest))
                {
                    rest.Active = Math.Max(0, rest.Active - 1);
                    stillShaking = rest.Active;
                }
                // A shake still running goes on offsetting from the same rest position.
                if (stillShaking == 0 && Alive.Is(_transform)) _transform.Position = _originPosition;
            }
            return;
        }
        float p = _duration / _vibrato;
        int k = (int)(_elapsed / p);
        float phase = (_elapsed - p * k) / p;
        var curve = CurveManager.Instance?.Shake;
        float s = curve != null ? curve.Evaluate(phase) : 0f;
        if (Alive.Is(_transform)) _transform.Position = _originPosition + _offset * ((1f - k / (float)_vibrato) * s);
    }

    public bool IsComplete() => _elapsed >= _duration;
}

/// <summary>A flight along two designer curves (x and y over the clock).</summary>
public class CurveMove : ITransformMove
{
    AnimationCurve _xCurve, _yCurve;
    float _duration;
    Vector3 _size;
    Vector3 _offSet;
    float _elapsed;
    float _scaleTime;
    Transform _transform;

    public CurveMove(Transform transform, AnimationCurve xCurve, AnimationCurve yCurve, float duration, float scaleTime, Vector3 offSet, Vector3 size)
    {
        _transform = transform; _xCurve = xCurve; _yCurve = yCurve; _duration = duration; _scaleTime = scaleTime; _offSet = offSet; _size = size;
    }

    public void DoMove(float time)
    {
        _elapsed += MoveClock.Advance(time, _duration, _scaleTime);
        float x = _xCurve?.Evaluate(_elapsed) ?? 0, y = _yCurve?.Evaluate(_elapsed) ?? 0;
        if (Alive.Is(_transform)) _transform.Position = _offSet + new Vector3(x * _size.X, y * _size.Y, 0);
    }

    public bool IsComplete() => _elapsed >= _duration;
}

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
