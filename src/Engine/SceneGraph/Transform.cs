/*
 * Keeps a tree of poses in which each node stores local values and derives world values through
 * its parents. The world matrix is cached in mWorld and rebuilt on the first read after mDirty is
 * set; changes of local pose or parent go through MarkDirty, which flags the whole subtree. World
 * setters convert to the parent's space and store through the local properties. A link has two
 * sides, mParent and the parent's mChildren, which SetParent changes together. The order of
 * mChildren is the sibling order and the order in which the searches run.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;

namespace Engine.SceneGraph;

/// <summary>
/// Pose of an object: local position, rotation and scale relative to the parent. World values
/// are derived; x right, y up, z away from a camera at z −10. Euler angles are degrees.
/// </summary>
public sealed class Transform : Component
{
    Vector3 mLocalPosition;
    Quaternion mLocalRotation = Quaternion.Identity;
    Vector3 mLocalScale = Vector3.One;
    internal Transform mParent;
    internal readonly List<Transform> mChildren = new();
    Matrix4x4 mWorld = Matrix4x4.Identity;
    /// <summary>
    /// Rule: a clean node has only clean ancestors, since reading its matrix refreshes the chain
    /// above it. Whoever dirties a node must therefore dirty its descendants, or they would go on
    /// returning stale matrices.
    /// </summary>
    bool mDirty = true;

    internal override bool WantsUpdate => false;

    public Transform Parent => mParent;
    public int ChildCount => mChildren.Count;
    public Transform GetChild(int index) => index >= 0 && index < mChildren.Count ? mChildren[index] : null;
    public IReadOnlyList<Transform> Children => mChildren;
    public Transform Root { get { var t = this; while (t.mParent != null) t = t.mParent; return t; } }

    public Vector3 LocalPosition { get => mLocalPosition; set { mLocalPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalized on each set, so rounding in repeated Rotate calls does not build up into a
    /// quaternion that is no longer of unit length.
    /// </summary>
    public Quaternion LocalRotation { get => mLocalRotation; set { mLocalRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => mLocalScale; set { mLocalScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(mLocalRotation);
        set => LocalRotation = MathEx.Euler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (mDirty)
            {
                // Vectors are rows here, so the leftmost matrix acts first: scale, rotation,
                // translation, then the parent. With scale 2 and position (10, 0, 0), the point
                // (1, 0, 0) goes to (12, 0, 0).
                var local = Matrix4x4.CreateScale(mLocalScale) * Matrix4x4.CreateFromQuaternion(mLocalRotation) * Matrix4x4.CreateTranslation(mLocalPosition);
                mWorld = mParent != null ? local * mParent.LocalToWorld : local;
                mDirty = false;
            }
            return mWorld;
        }
    }

    /// <summary>
    /// A matrix with no inverse, as with a scale of 0 on one axis, gives the identity, and
    /// InverseTransformPoint then returns its point unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get { var m = LocalToWorld; return new Vector3(m.M41, m.M42, m.M43); }
        // With an unrotated parent at x = 10 and scale 2, a world x of 14 is stored as local 2.
        set => LocalPosition = mParent == null ? value : Vector3.Transform(value, mParent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // Built from the rotations alone, so scale cannot distort it. Quaternion products apply
        // the right operand first, so the parent stands on the left, the reverse of the matrix
        // order above.
        get => mParent == null ? mLocalRotation : Quaternion.Normalize(mParent.Rotation * mLocalRotation);
        // The parent's inverse cancels the parent's rotation when the getter multiplies it back
        // in.
        set => LocalRotation = mParent == null ? value : Quaternion.Inverse(mParent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.Euler(value);
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => mParent == null ? mLocalScale : mParent.LossyScale * mLocalScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    /// <summary>
    /// Uses rotation only: position and scale have no effect, and the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public void Translate(Vector3 delta, bool world = false)
    {
        // A local delta is turned by the object's rotation but not scaled. After 90 degrees about
        // z, (1, 0, 0) moves the local position by (0, 1, 0).
        if (world) Position += delta; else LocalPosition += Vector3.Transform(delta, mLocalRotation);
    }

    /// <summary>Rotates by Euler degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = mLocalRotation * MathEx.Euler(eulerDegrees);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { Position = p; Rotation = r; }

    /// <summary>Moves under a new parent; with <paramref name="worldStays"/> the world pose is kept.</summary>
    public void SetParent(Transform parent, bool worldStays = true)
    {
        if (parent == mParent) return;
        // Walks up from the new parent. Meeting this node there means the link would close a loop,
        // and walks such as Root would never end.
        for (var t = parent; t != null; t = t.mParent)
            if (t == this) { Log.Warning("SetParent: cannot parent " + Name + " under its own child"); return; }
        // Must be taken before the link changes, since all three derive from the old parent.
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        mParent?.mChildren.Remove(this);
        mParent = parent;
        parent?.mChildren.Add(this);
        if (worldStays)
        {
            MarkDirty();
            Position = wp;
            Rotation = wr;
            // Divides axis by axis: world scale 6 below a parent of scale 2 becomes local 3. Like
            // LossyScale, this leaves skew out.
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        // Needed without worldStays too: the local values are the same, but the world matrix now
        // hangs on another parent.
        MarkDirty();
        // Told last, with link and pose final; the early returns above do not reach it.
        Owner.ParentChanged();
    }

    /// <summary>
    /// A divisor near 0 returns a itself instead of an infinite or NaN scale: Div(3, 0) is 3.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>
    /// Room for <paramref name="count"/> children without the list growing: a pooled object that
    /// takes an effect below it in play makes that room once, when it is built.
    /// </summary>
    public void ReserveChildren(int count)
    {
        // Only ever grows, because setting Capacity below the list's Count throws.
        if (mChildren.Capacity < count) mChildren.Capacity = count;
    }

    /// <summary>
    /// An object without a parent gives 0, the same as a first child.
    /// </summary>
    public int GetSiblingIndex() => mParent?.mChildren.IndexOf(this) ?? 0;
    public void SetSiblingIndex(int index)
    {
        if (mParent == null) return;
        mParent.mChildren.Remove(this);
        // The index counts the list after removal: in A, B, C, moving A to 1 gives B, A, C. Larger
        // values are clamped to the end, which SetAsLastSibling relies on.
        mParent.mChildren.Insert(MathEx.Clamp(index, 0, mParent.mChildren.Count), this);
    }
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of names separated by "/".</summary>
    public Transform Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform next = null;
            // Takes the first living child of that name and does not go back: if it lacks the next
            // part, a later sibling of the same name is not tried.
            foreach (var c in t.mChildren) if (c.Name == part && Alive.Is(c.Owner)) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Finds a descendant at any depth by name (depth first).</summary>
    public Transform FindDeep(string name)
    {
        foreach (var c in mChildren)
        {
            if (c.Name == name && Alive.Is(c.Owner)) return c;
            // A child's whole subtree is searched before the next sibling, so a deep match can win
            // over a later direct child. A child that is not alive is still searched below.
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// An object counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.mParent) if (t == other) return true;
        return false;
    }

    void MarkDirty()
    {
        // Only a dirty node without children can stop here; one with children still passes the
        // flag down.
        if (mDirty && mChildren.Count == 0) { return; }
        mDirty = true;
        for (int i = 0; i < mChildren.Count; i++) mChildren[i].MarkDirtyFromParent();
    }

    void MarkDirtyFromParent()
    {
        mDirty = true;
        for (int i = 0; i < mChildren.Count; i++) mChildren[i].MarkDirtyFromParent();
    }
}
