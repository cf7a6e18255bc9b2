/*
 * Places a transform at a fixed offset plus two scaled curve values, both read at the clock DoMove
 * advances.
 */
using System.Numerics;
using Engine.Animations;
using Engine.SceneGraph;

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
        // Advance divides by the duration: with every speed factor at 1, time 0.5 over duration 2
        // adds 0.25.
        _elapsed += MoveClock.Advance(time, _duration, _scaleTime);
        // A null curve gives 0, which keeps that axis at the offset.
        float x = _xCurve?.Evaluate(_elapsed) ?? 0, y = _yCurve?.Evaluate(_elapsed) ?? 0;
        if (Alive.Is(_transform)) _transform.Position = _offSet + new Vector3(x * _size.X, y * _size.Y, 0);
    }

    public bool IsComplete() => _elapsed >= _duration;
}
