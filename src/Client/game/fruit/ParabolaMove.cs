/*
 * Moves a transform along an arc. Each DoMove adds the step from MoveClock.Advance to the elapsed
 * clock, then works out the position afresh from the offset, so no error builds up in the
 * transform. IsComplete turns true once the clock reaches 1, and Set rewinds it for another
 * flight.
 */
using System.Numerics;
using Engine.SceneGraph;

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
        // Must follow Set, which the chained constructor runs and which writes 4 and -8.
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

    /// <summary>
    /// With the defaults this gives 0 at t = 0, 1 at 0.5 and 0 at 1; DoMove reads the curve
    /// instead.
    /// </summary>
    public float GetParabola(float t) => _speed * t + _gravity * 0.5f * t * t;

    public void DoMove(float time)
    {
        _elapsed += MoveClock.Advance(time, _duration, _scaleTime);
        var curve = CurveManager.Instance?.Parobola;
        float h = curve != null ? curve.Evaluate(_elapsed) : 0f;
        // The clock is not clamped, so the last step can carry X past offset plus size.
        if (Alive.Is(_transform))
            _transform.Position = _offSet + new Vector3(_elapsed * _sizeScale.X, h * _sizeScale.Y, 0);
    }

    public bool IsComplete() => _elapsed >= 1f;
}
