using System.Numerics;
using Engine.SceneGraph;
using Engine.Timing;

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
