using System.Collections.Generic;
using System.Numerics;
using Engine.Collision;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;

/// <summary>
/// One cut half. Its child 0 carries the visual and a rigid body: a normal half hops and falls by
/// a drop motion while the body's torque makes it tumble; a half of a critical hit flies straight
/// out along the cut at 40 units a second. The half goes once it leaves the clean-up box.
/// </summary>
public class FruitPiece : Component
{
    Transform _childTransform;
    readonly List<ITransformMove> _movementList = new();
    DropMove _hop; // this half's own, set afresh at each cut

    public Transform Child => _childTransform;
    /// <summary>Still falling: not yet out of the clean-up box (a half that left lives on in its pool).</summary>
    public bool InPlay => Alive.Is(this) && !Owner.IsDestroyPending && Owner.ActiveInHierarchy && !ThrownPool.Instance.IsReleasePending(Owner);
    public IReadOnlyList<ITransformMove> Movements => _movementList;

    /// <summary>A normal half at <paramref name="position"/>, turned by <paramref name="q"/>.</summary>
    public void Init(Vector3 position, Quaternion q, Vector3 scale, float bladeDir, float pieceDir, float power)
    {
        Place(position, q, scale);
        var v = Vector3.Transform(new Vector3(3f * power * pieceDir, 3f * power * bladeDir, 0f), Transform.Rotation);
        float up = MathEx.Clamp(v.Y, -1.3f, 1.3f);
        var size = new Vector3(v.X, 5f, 0f);
        _movementList.Add(_hop != null ? _hop.Set(_childTransform, 1.5f, up, 1f, DropMove.DefaultGravity, position, size)
                                       : _hop = new DropMove(_childTransform, 1.5f, up, 1f, position, size));
        var rb = GetRigidbody(_childTransform.Owner);
        rb.Velocity = GetRandomVelocity(bladeDir, pieceDir, power);
        rb.AddTorque(GetRandomTorque(bladeDir, pieceDir, power), ForceMode.Impulse);
        rb.UseGravity = false;
    }

    /// <summary>A half of a critical hit: straight out along the cut, with the critical sparkle.</summary>
    public void InitCritical(Vector3 position, Quaternion q, Vector3 scale, float bladeDir, float pieceDir)
    {
        Place(position, q, scale);
        var rb = GetRigidbody(_childTransform.Owner);
        rb.Velocity = Vector3.Transform(new Vector3(40f * pieceDir, 0f, 0f), Transform.Rotation);
        rb.AddTorque(GetRandomTorque(bladeDir, pieceDir, 20f), ForceMode.Impulse);
        rb.UseGravity = false;

        var prefab = FruitManager.Instance.CriticalParticlePrefab;
        if (prefab == null) return;
        var fx = ThrownPool.Instance.TakeAnew(prefab, _childTransform);
        if (fx == null) return;
        var p = fx.Transform.Position;
        fx.Transform.Position = new Vector3(p.X, p.Y, -3f);
        fx.Transform.LocalScale = Vector3.One;
        var renderer = fx.GetComponentInChildren<Renderer>(true);
        if (renderer != null) renderer.SortingOrder = 1;
    }

    void Place(Vector3 position, Quaternion q, Vector3 scale)
    {
        _movementList.Clear();
        Transform.Rotation = q;
        Transform.LocalScale = scale;
        _childTransform = Transform.GetChild(0);
        if (_childTransform == null)
        {
            Log.WarningOnce("piece-no-visual:" + Name, Name + " has no visual child; the half itself moves.");
            _childTransform = Transform;
        }
        _childTransform.Position = position;
        // A critical cut's sparkle goes below the visual: room for it from the half's first use.
        _childTransform.ReserveChildren(_childTransform.ChildCount + 1);
    }

    /// <summary>The object's rigid body, added when it has none.</summary>
    public Rigidbody GetRigidbody(SceneObject obj)
    {
        var rb = obj.GetComponent<Rigidbody>();
        if (rb == null) return obj.AddComponent<Rigidbody>();
        // A reused half's body still turns as its last cut left it; a new body is at rest.
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        return rb;
    }

    public Vector3 GetRandomVelocity(float bladeDir, float pieceDir, float power)
    {
        var d = Vector3.Transform(new Vector3(Rng.Range(2f, 6f) * pieceDir, 10f * bladeDir, 0f), Transform.Rotation);
        return Unit(d) * 3f * power;
    }

    public Vector3 GetRandomTorque(float bladeDir, float pieceDir, float power)
    {
        var d = Vector3.Transform(new Vector3(10f * bladeDir, -Rng.Range(8f, 26f) * pieceDir, -Rng.Range(2f, 6f) * bladeDir * pieceDir), Transform.Rotation);
        return Unit(d) * Rng.Range(1f, 3f) * power;
    }

    /// <summary>Sets the velocity and adds the torque as an impulse.</summary>
    public void Rotate(Rigidbody rb, Vector3 velocity, Vector3 torque)
    {
        rb.Velocity = velocity;
        rb.AddTorque(torque, ForceMode.Impulse);
    }

    static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector3.Zero;
    }

    protected override void OnUpdate()
    {
        if (Owner.IsDestroyPending || _childTransform == null) return;
        float dt = Time.DeltaTime;
        for (int i = 0; i < _movementList.Count; i++) _movementList[i].DoMove(dt);
        if (GameManager.Instance.IsPositionOutOfBoundingBox(_childTransform.Position))
        {
            FruitWhole.HandOnParticles(Owner, Transform.Parent);
            ThrownPool.Instance.Release(Owner);
        }
    }
}
