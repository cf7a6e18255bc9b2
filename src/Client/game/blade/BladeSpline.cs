/*
 * Turns a list of knots into a curve that can be read by distance travelled instead of by curve
 * parameter. The caller edits the knots directly, then calls Parametrize, which samples each
 * segment and stores running lengths, positions and tangents on the knot that ends it. PlaceMarker
 * searches that table, and GetPosition and GetTangent blend the two samples the marker names.
 * Edits to the knots do not show in these reads until the segments they touch are measured again.
 * The methods that take a curve parameter evaluate the knots directly and need no table.
 */
using System.Numerics;

/// <summary>
/// A uniform Catmull–Rom spline through the knots, with an arc-length table of ten sub-segments
/// per segment. Segment s runs from knot s + 1 to knot s + 2; the first and last knots only shape
/// the curve. Distances are arc lengths from the start of segment 0.
/// </summary>
public class BladeSpline
{
    public struct SubKnot
    {
        public float distanceFromStart;
        public Vector3 position;
        public Vector3 tangent;
    }

    /// <summary>A place on the spline between two sub-knots of one segment.</summary>
    public class Marker
    {
        public int segmentIndex;
        public int subKnotAIndex;
        public int subKnotBIndex;
        /// <summary>
        /// Runs from 0 at sub-knot A to 1 at sub-knot B. No distance is kept, so after a re-measure
        /// the same marker may stand at another arc length.
        /// </summary>
        public float lerpRatio;
    }

    public readonly List<Knot> knots = new();
    public const int NbSubSegmentPerSegment = 10;
    public const int MinimumKnotNb = 4;
    /// <summary>
    /// Offset from a segment's index to its end knot, which holds its table: segment 0 is stored on
    /// knot 2.
    /// </summary>
    public const int FirstSegmentKnotIndex = 2;

    public float Epsilon => 0.1f;

    /// <summary>
    /// Each segment needs four neighbouring knots, so 4 knots give 1 segment, 5 give 2, and 3 or
    /// fewer give none.
    /// </summary>
    public int NbSegments => Math.Max(0, knots.Count - 3);

    public SubKnot[] GetSegmentSubKnots(int i) => knots[FirstSegmentKnotIndex + i].subKnots;

    /// <summary>
    /// Arc length at the end of segment i, because Parametrize stores the sum after the segment's
    /// last sample.
    /// </summary>
    public float GetSegmentDistanceFromStart(int i) => knots[FirstSegmentKnotIndex + i].distanceFromStart;

    public float Length()
    {
        int n = NbSegments;
        if (n == 0) return 0f;
        // An unmeasured knot carries -1, which is reported as length 0.
        return MathF.Max(0f, GetSegmentDistanceFromStart(n - 1));
    }

    public void Clear() => knots.Clear();

    public bool IsSegmentValid(int i)
    {
        if (i < 0 || i + 3 >= knots.Count) return false;
        for (int k = i; k <= i + 3; k++) if (knots[k].distanceFromStart == -1f) return false;
        return true;
    }

    public bool OutOfBoundSegmentIndex(int i) => i < 0 || i >= NbSegments;

    public void Parametrize() => Parametrize(0, NbSegments - 1);

    /// <summary>Measures segments from <paramref name="fromSegmentIndex"/> to <paramref name="toSegmentIndex"/> (clamped).</summary>
    public void Parametrize(int fromSegmentIndex, int toSegmentIndex)
    {
        if (knots.Count < MinimumKnotNb) return;
        // Exclusive end. With 10 segments, a request for 7 to 10 gives end 10 and measures 7, 8
        // and 9.
        int end = Math.Min(toSegmentIndex + 1, NbSegments);
        int a = Math.Max(0, fromSegmentIndex);
        if (a >= end) return;
        // Continues from the stored end of the previous segment, so re-measuring just the tail is
        // correct only while the earlier segments are unchanged.
        float running = a == 0 ? 0f : GetSegmentDistanceFromStart(a - 1);
        // A segment before a that was never measured (fresh knots) would leave the running length
        // negative; measuring from the start keeps the table consistent.
        if (running < 0f) { a = 0; running = 0f; }
        for (int s = a; s < end; s++)
        {
            var p0 = knots[s].position; var p1 = knots[s + 1].position;
            var p2 = knots[s + 2].position; var p3 = knots[s + 3].position;
            var sub = knots[s + FirstSegmentKnotIndex].subKnots;
            var prev = p1;
            // Eleven samples bound ten sub-segments. Sample 0 repeats the previous segment's end
            // point and adds no length.
            for (int i = 0; i <= NbSubSegmentPerSegment; i++)
            {
                float t = i * 0.1f;
                var pos = FindSplinePoint(p0, p1, p2, p3, t);
                if (i > 0) running += Vector3.Distance(prev, pos);
                sub[i].distanceFromStart = running;
                sub[i].position = pos;
                sub[i].tangent = FindSplineTangent(p0, p1, p2, p3, t);
                prev = pos;
            }
            knots[s + FirstSegmentKnotIndex].distanceFromStart = running;
        }
    }

    /// <summary>Chord length of segment <paramref name="segmentIndex"/> between two curve parameters, in steps of 0.1.</summary>
    public float ComputeLengthOfSegment(int segmentIndex, float from, float to)
    {
        from = Math.Clamp(from, 0f, 1f);
        to = Math.Clamp(to, 0f, 1f);
        float length = 0f;
        var prev = GetPositionOnSegment(segmentIndex, from);
        // The half-step margin keeps rounding in t from dropping the last sample: for 0 to 1 the
        // bound is 1.05, so t near 1.0 is still taken.
        for (float t = from + 0.1f; t < to + 0.05f; t += 0.1f)
        {
            var p = GetPositionOnSegment(segmentIndex, t);
            length += Vector3.Distance(prev, p);
            prev = p;
        }
        return length;
    }

    /// <summary>
    /// Samples the knots afresh, so it works before Parametrize but costs more than Length.
    /// </summary>
    public float ComputeLength()
    {
        if (knots.Count < MinimumKnotNb) return 0f;
        float sum = 0f;
        for (int i = 0; i < NbSegments; i++) sum += ComputeLengthOfSegment(i, 0f, 1f);
        return sum;
    }

    public Vector3 GetPositionOnSegment(int segmentIndex, float t)
        => FindSplinePoint(knots[segmentIndex].position, knots[segmentIndex + 1].position,
            knots[segmentIndex + 2].position, knots[segmentIndex + 3].position, t);

    public Vector3 GetTangentOnSegment(int segmentIndex, float t)
        => FindSplineTangent(knots[segmentIndex].position, knots[segmentIndex + 1].position,
            knots[segmentIndex + 2].position, knots[segmentIndex + 3].position, t);

    /// <summary>
    /// Passes through the middle knots: t = 0 gives p1 and t = 1 gives p2, which joins neighbouring
    /// segments without a gap.
    /// </summary>
    public static Vector3 FindSplinePoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    /// <summary>
    /// Normalised derivative of FindSplinePoint; zero where the derivative vanishes, as when all
    /// four knots coincide.
    /// </summary>
    public static Vector3 FindSplineTangent(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var d = 0.5f * (p2 - p0) + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t + 1.5f * (-p0 + 3f * p1 - 3f * p2 + p3) * (t * t);
        return SafeNormalize(d);
    }

    public static Vector3 ComputeBinormal(Vector3 tangent, Vector3 normal) => SafeNormalize(Vector3.Cross(tangent, normal));

    /// <summary>Places <paramref name="result"/> at an arc length, searching from <paramref name="from"/>'s segment.</summary>
    public bool PlaceMarker(Marker result, float distance, Marker from = null)
    {
        // The only case that returns false; the marker is then left untouched.
        int n = NbSegments;
        if (n == 0) return false;
        if (distance <= 0f)
        {
            Set(result, 0, 0, 1, 0f);
            return true;
        }
        if (distance >= Length())
        {
            Set(result, n - 1, NbSubSegmentPerSegment - 1, NbSubSegmentPerSegment, 1f);
            return true;
        }
        int start = from != null ? Math.Clamp(from.segmentIndex, 0, n - 1) : 0;
        // A marker past the distance (a caller moving backwards) searches from the start.
        if (start > 0 && GetSegmentDistanceFromStart(start - 1) >= distance) start = 0;
        for (int s = start; s < n; s++)
        {
            // Skips segments that end short of the distance, so the first one left contains it.
            if (GetSegmentDistanceFromStart(s) < distance) continue;
            var sub = GetSegmentSubKnots(s);
            for (int j = 0; j < NbSubSegmentPerSegment; j++)
            {
                float dB = sub[j + 1].distanceFromStart;
                if (dB < distance) continue;
                float dA = sub[j].distanceFromStart;
                float span = dB - dA;
                // With dA = 2, dB = 4 and distance 2.5 the ratio is 1 - 1.5 / 2 = 0.25. A
                // sub-segment of no length takes B, avoiding a division by zero.
                float ratio = span > 1e-12f ? 1f - (dB - distance) / span : 1f;
                Set(result, s, j, j + 1, Math.Clamp(ratio, 0f, 1f));
                return true;
            }
            return true;
        }
        return true;
    }

    static void Set(Marker m, int seg, int a, int b, float r)
    {
        m.segmentIndex = seg; m.subKnotAIndex = a; m.subKnotBIndex = b; m.lerpRatio = r;
    }

    /// <summary>
    /// Takes an absolute arc length, not an offset. The marker is its own search hint, so a forward
    /// walk does not rescan the segments behind it.
    /// </summary>
    public void MoveMarker(Marker marker, float distance) => PlaceMarker(marker, distance, marker);

    /// <summary>
    /// Lies on the straight chord between two samples. The marker's segment must still exist, so
    /// place it again after knots are removed.
    /// </summary>
    public Vector3 GetPosition(Marker marker)
    {
        if (NbSegments == 0) return Vector3.Zero;
        var sub = GetSegmentSubKnots(marker.segmentIndex);
        return Vector3.Lerp(sub[marker.subKnotAIndex].position, sub[marker.subKnotBIndex].position, marker.lerpRatio);
    }

    /// <summary>
    /// The blend is not normalised, so the result is shorter than 1 where the two tangents differ.
    /// </summary>
    public Vector3 GetTangent(Marker marker)
    {
        if (NbSegments == 0) return Vector3.Zero;
        var sub = GetSegmentSubKnots(marker.segmentIndex);
        return Vector3.Lerp(sub[marker.subKnotAIndex].tangent, sub[marker.subKnotBIndex].tangent, marker.lerpRatio);
    }

    /// <summary>
    /// Allocates a marker and searches from segment 0 on each call; for many reads in a row, reuse
    /// one marker with MoveMarker.
    /// </summary>
    public Vector3 FindPositionFromDistance(float distance)
    {
        var m = new Marker();
        return PlaceMarker(m, distance) ? GetPosition(m) : Vector3.Zero;
    }

    public Vector3 FindTangentFromDistance(float distance)
    {
        var m = new Marker();
        return PlaceMarker(m, distance) ? GetTangent(m) : Vector3.Zero;
    }

    // Editor drawing: this build has no scene-view gizmos, so these only walk the same points.
    public void DebugDrawSpline() { }
    public void DebugDrawSubKnots() { }
    public void DebugDrawEquallySpacedDots() { }

    static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        // Near-zero vectors become zero instead of NaN, so coincident knots cannot spread NaN into
        // tangents and binormals.
        return l > 1e-12f ? v / l : Vector3.Zero;
    }
}
