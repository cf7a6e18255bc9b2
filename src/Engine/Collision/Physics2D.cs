using System.Numerics;
using Engine.SceneGraph;
using Engine.Timing;

namespace Engine.Collision;

/// <summary>One collider met by a line cast.</summary>
public struct LineCastHit
{
    public CircleCollider2D Collider;
    /// <summary>Where the line enters the circle (the start point when it starts inside).</summary>
    public Vector2 Point;
    /// <summary>Distance from the start of the line to <see cref="Point"/>.</summary>
    public float Distance;
    /// <summary><see cref="Distance"/> as a fraction of the line's length (0 to 1).</summary>
    public float Fraction;

    public SceneObject Owner => Collider?.Owner;
}

/// <summary>The 2D circle colliders of the world and the line casts against them.</summary>
public static class Physics2D
{
    /// <summary>
    /// The colliders of the world in registration order (holes where one left) and the count of
    /// holes; a world reset starts a new one. A collider of an earlier world keeps an index that
    /// <see cref="Unregister"/> finds does not point at it.
    /// </summary>
    internal sealed class State
    {
        internal readonly List<CircleCollider2D> Colliders = new();
        internal int Dead;
    }
    static State S => EngineState.Current.Colliders2D;
    static readonly List<LineCastHit> sScratch = new();

    internal static void Register(CircleCollider2D c)
    {
        c.mIndex = S.Colliders.Count;
        S.Colliders.Add(c);
    }

    internal static void Unregister(CircleCollider2D c)
    {
        int i = c.mIndex;
        if (i < 0 || i >= S.Colliders.Count || S.Colliders[i] != c) return;
        // Keep registration order (casts break ties by it); compact now and then.
        S.Colliders[i] = null;
        c.mIndex = -1;
        if (++S.Dead > 64) Compact();
    }

    static void Compact()
    {
        int w = 0;
        for (int r = 0; r < S.Colliders.Count; r++)
        {
            var c = S.Colliders[r];
            if (c == null) continue;
            c.mIndex = w;
            S.Colliders[w++] = c;
        }
        S.Colliders.RemoveRange(w, S.Colliders.Count - w);
        S.Dead = 0;
    }

    /// <summary>Number of registered, live colliders (enabled or not).</summary>
    public static int ColliderCount => S.Colliders.Count - S.Dead;

    /// <summary>
    /// Every enabled collider that the segment from <paramref name="from"/> to <paramref name="to"/>
    /// crosses or touches, ordered by where the segment first meets it.
    /// </summary>
    public static LineCastHit[] LineCastAll(Vector2 from, Vector2 to)
    {
        sScratch.Clear();
        for (int i = 0; i < S.Colliders.Count; i++)
        {
            var c = S.Colliders[i];
            if (c == null || !c.IsCastable) continue;
            if (Intersect(c, from, to, out var hit)) InsertSorted(sScratch, hit);
        }
        var result = sScratch.ToArray();
        sScratch.Clear();
        return result;
    }

    /// <summary>
    /// As <see cref="LineCastAll(Vector2, Vector2)"/> into a caller's buffer, with no allocation.
    /// Returns how many hits were written; when the buffer is too small the nearest ones are kept.
    /// </summary>
    public static int LineCastNonAlloc(Vector2 from, Vector2 to, LineCastHit[] results)
    {
        if (results == null || results.Length == 0) return 0;
        return Cast(from, to, results, out _);
    }

    /// <summary>
    /// As <see cref="LineCastNonAlloc(Vector2, Vector2, LineCastHit[])"/>, but every hit is
    /// returned: a buffer too small for them is replaced once by a larger one, which the caller
    /// keeps for its next casts.
    /// </summary>
    public static int LineCastNonAlloc(Vector2 from, Vector2 to, ref LineCastHit[] results)
    {
        if (results == null || results.Length == 0) results = new LineCastHit[16];
        int count = Cast(from, to, results, out int total);
        if (total <= count) return count;
        results = new LineCastHit[Math.Max(total, results.Length * 2)];
        return Cast(from, to, results, out _);
    }

    // Writes the nearest hits into the buffer, sorted by distance; total counts every hit.
    static int Cast(Vector2 from, Vector2 to, LineCastHit[] results, out int total)
    {
        int count = 0;
        total = 0;
        for (int i = 0; i < S.Colliders.Count; i++)
        {
            var c = S.Colliders[i];
            if (c == null || !c.IsCastable) continue;
            if (!Intersect(c, from, to, out var hit)) continue;
            total++;
            // Insertion into the sorted prefix; equal distances keep registration order.
            int at = count;
            while (at > 0 && results[at - 1].Distance > hit.Distance) at--;
            if (at >= results.Length) continue;
            int last = Math.Min(count, results.Length - 1);
            for (int k = last; k > at; k--) results[k] = results[k - 1];
            results[at] = hit;
            if (count < results.Length) count++;
        }
        return count;
    }

    static void InsertSorted(List<LineCastHit> list, in LineCastHit hit)
    {
        int at = list.Count;
        while (at > 0 && list[at - 1].Distance > hit.Distance) at--;
        list.Insert(at, hit);
    }

    /// <summary>Where the segment first meets the circle, if it does.</summary>
    static bool Intersect(CircleCollider2D c, Vector2 a, Vector2 b, out LineCastHit hit)
    {
        hit = default;
        var center = c.WorldCenter;
        float r = c.WorldRadius;
        if (!(r > 0) || !float.IsFinite(center.X) || !float.IsFinite(center.Y)) return false;
        var d = b - a;
        var m = a - center;
        float len2 = d.LengthSquared();
        float cc = m.LengthSquared() - r * r;
        float t;
        if (cc <= 0) t = 0; // starts inside
        else if (len2 <= 1e-12f) return false;
        else
        {
            float bb = Vector2.Dot(m, d);
            if (bb > 0) return false; // moving away
            float disc = bb * bb - len2 * cc;
            if (disc < 0) return false;
            t = (-bb - MathF.Sqrt(disc)) / len2;
            if (t > 1) return false;
            if (t < 0) t = 0;
        }
        float len = MathF.Sqrt(len2);
        hit.Collider = c;
        hit.Fraction = t;
        hit.Distance = t * len;
        hit.Point = a + d * t;
        return true;
    }
}
