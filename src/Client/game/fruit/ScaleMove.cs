using System.Numerics;
using Engine.SceneGraph;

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
