using System.Numerics;
using Engine.SceneGraph;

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
