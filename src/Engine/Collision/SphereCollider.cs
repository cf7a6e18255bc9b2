using System.Numerics;

namespace Engine.Collision;

/// <summary>A ball around <see cref="Center"/> (local) of <see cref="Radius"/>, scaled with its object.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    protected override bool LocalRaycast(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var m = o - Center;
        float a = Vector3.Dot(d, d), b = Vector3.Dot(m, d), c = Vector3.Dot(m, m) - Radius * Radius;
        float disc = b * b - a * c;
        if (disc < 0 || Radius <= 0) return false;
        float sq = MathF.Sqrt(disc);
        t = (-b - sq) / a;
        if (t < 0) t = (-b + sq) / a; // from inside: the far side
        if (t < 0) return false;
        normal = o + d * t - Center;
        return true;
    }
}
