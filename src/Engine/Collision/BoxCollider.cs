using System.Numerics;

namespace Engine.Collision;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> (local), turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    protected override bool LocalRaycast(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        var half = Vector3.Abs(Size) * 0.5f;
        return RayBox(o, d, Center - half, Center + half, out t, out normal);
    }
}
