using System.Numerics;

/// <summary>A knot of the blade spline; it also holds the sub-knots of the segment that ends at it.</summary>
public class Knot
{
    /// <summary>Spline length up to the end of the segment this knot's sub-knots describe; -1 until measured.</summary>
    public float distanceFromStart;
    public readonly BladeSpline.SubKnot[] subKnots = new BladeSpline.SubKnot[BladeSpline.NbSubSegmentPerSegment + 1];
    public Vector3 position;
    /// <summary>Distance covered when the knot was added.</summary>
    public float distance;
    /// <summary>Seconds since the scene was loaded when the knot was added.</summary>
    public float addTime;

    public Knot(Vector3 position, float distance, float addTime)
    {
        distanceFromStart = -1f;
        this.position = position;
        this.distance = distance;
        this.addTime = addTime;
    }

    public void Invalidate() => distanceFromStart = -1f;
}
