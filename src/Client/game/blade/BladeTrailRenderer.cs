using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;

/// <summary>
/// The visible blade: a ribbon mesh that follows the pointer. While it emits it drops a knot
/// whenever it has moved far enough from the recent knots, keeps them in a Catmull–Rom spline and
/// every frame rebuilds a strip of quads of fixed length along it. Only the part laid down within
/// the last <see cref="maxTime"/> seconds shows (at most <see cref="maxLength"/>), faded towards
/// both ends, so it shortens and vanishes when the pointer slows down, stops or lifts.
/// The object also carries a <see cref="MeshRenderer"/> that draws the ribbon.
/// </summary>
public class BladeTrailRenderer : Component
{
    public enum MeshDisposition { Continuous = 0, Fragmented = 1 }
    public enum FadeType { None = 0, MeshShrinking = 1, Alpha = 2, Both = 3 }

    [Serializable]
    public class AdvancedParameters
    {
        public int baseNbQuad = 500;
        public int nbQuadIncrement = 200;
        /// <summary>Segments re-measured per frame (0: all).</summary>
        public int nbSegmentToParametrize = 3;
        /// <summary>Length rebuilt per frame (0: the visible length).</summary>
        public float lengthToRedraw;
        public bool shiftMeshData;
    }

    /// <summary>Knots are added only while true.</summary>
    public bool emit = true;
    /// <summary>A new knot needs more than this distance to both the third and the fourth knot from the end.</summary>
    public float emissionDistance = 1f;
    /// <summary>Full ribbon width across the stroke; also the texture repeat length along it.</summary>
    public float height = 1f;
    /// <summary>Length of one quad along the spline.</summary>
    public float width = 0.2f;
    public Color vertexColor = Color.White;
    /// <summary>Facing of the ribbon; zero means from the main camera towards the ribbon (taken at <see cref="Init"/>).</summary>
    public Vector3 normal = new(0, 0, 1);
    public MeshDisposition meshDisposition = MeshDisposition.Continuous;
    public FadeType fadeType = FadeType.None;
    /// <summary>Fade length at the tail (recomputed every frame) and at the head.</summary>
    public float fadeLengthBegin = 5f, fadeLengthEnd = 5f;
    public float maxLength = 100f;
    /// <summary>Visible length, recomputed every frame.</summary>
    public float dynamicLength;
    /// <summary>Age in seconds beyond which knots no longer count towards the visible length.</summary>
    public float maxTime = 0.2f;
    public bool debugDrawSpline;
    public AdvancedParameters advancedParameters = new();

    public BladeSpline spline;

    public const int NbVertexPerQuad = 4;
    public const int NbTriIndexPerQuad = 6;
    /// <summary>Buffers never grow past this many vertices; a longer stroke restarts the ribbon.</summary>
    public const int MaxVertexCount = 65000;

#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    Vector3[] vertices;
    int[] triangles;
    Vector2[] uv;
    Color[] colors;
    Vector3[] normals;
    Vector3 origin = Vector3.Zero;
    int maxInstanciedTriCount;
    Mesh mesh;
    int allocatedNbQuad;
    int lastStartingQuad;
    int quadOffset;
#pragma warning restore IDE1006

    readonly BladeSpline.Marker _marker = new();
    // Knots of earlier strokes, reused so that emitting allocates nothing once warmed up.
    readonly Stack<Knot> _knotPool = new();
    MeshRenderer _renderer;
    bool _initialised;

    /// <summary>The ribbon's mesh (the object's own instance).</summary>
    public Mesh Mesh => mesh;
    /// <summary>Quads the buffers can hold.</summary>
    public int AllocatedQuadCount => allocatedNbQuad;
    /// <summary>First quad rebuilt in the next frame.</summary>
    public int LastStartingQuad => lastStartingQuad;
    /// <summary>Quads of the last rebuild (buffer quads 0 to this - 1 are in use).</summary>
    public int QuadCount { get; private set; }

    protected override void OnCreate()
    {
        spline = new BladeSpline();
    }

    protected override void OnCloned(Component original)
    {
        // A copy gets its own spline, buffers and mesh.
        spline = new BladeSpline();
        mesh = null; _renderer = null; _initialised = false;
        vertices = null; triangles = null; uv = null; colors = null; normals = null;
    }

    protected override void OnStart()
    {
        if (!_initialised) Init();
    }

    /// <summary>Restarts the ribbon at the object's current position.</summary>
    public void Init()
    {
        _initialised = true;
        spline ??= new BladeSpline();
        origin = Vector3.Zero;
        EnsureMesh();

        var adv = advancedParameters ??= new AdvancedParameters();
        int baseQuads = Math.Clamp(adv.baseNbQuad, 1, MaxVertexCount / NbVertexPerQuad);
        maxInstanciedTriCount = 0;
        allocatedNbQuad = baseQuads;
        lastStartingQuad = 0;
        quadOffset = 0;
        QuadCount = 0;
        int nv = baseQuads * NbVertexPerQuad;
        if (vertices == null || vertices.Length != nv)
        {
            vertices = new Vector3[nv];
            uv = new Vector2[nv];
            colors = new Color[nv];
            normals = new Vector3[nv];
            triangles = new int[baseQuads * NbTriIndexPerQuad];
        }
        else
        {
            Array.Clear(vertices); Array.Clear(uv); Array.Clear(colors); Array.Clear(triangles);
        }

        var pos = Transform.Position;
        if (normal == Vector3.Zero)
        {
            var cam = Camera.Main;
            var d = cam != null ? pos - cam.Transform.Position : Vector3.Zero;
            normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : new Vector3(0, 0, 1);
        }
        Array.Fill(normals, normal);

        var knots = spline.knots;
        for (int i = 0; i < knots.Count; i++) _knotPool.Push(knots[i]);
        spline.Clear();
        for (int i = 0; i < 5; i++) knots.Add(NewKnot(pos, 0f, 0f));
        UploadMesh();
    }

    /// <summary>Same as <see cref="Init"/>.</summary>
    public void Clear() => Init();

    /// <summary>Takes over another ribbon's tuning values and its material.</summary>
    public void ImitateTrail(BladeTrailRenderer trail)
    {
        if (trail == null) return;
        emit = trail.emit;
        emissionDistance = trail.emissionDistance;
        height = trail.height;
        width = trail.width;
        vertexColor = trail.vertexColor;
        normal = trail.normal;
        meshDisposition = trail.meshDisposition;
        fadeType = trail.fadeType;
        fadeLengthBegin = trail.fadeLengthBegin;
        fadeLengthEnd = trail.fadeLengthEnd;
        maxLength = trail.maxLength;
        dynamicLength = trail.dynamicLength;
        maxTime = trail.maxTime;
        debugDrawSpline = trail.debugDrawSpline;
        var other = trail.GetComponent<MeshRenderer>();
        EnsureMesh();
        if (other != null && _renderer != null) _renderer.SharedMaterial = other.SharedMaterial;
    }

    protected override void OnLateUpdate()
    {
        if (!_initialised) Init();
        if (emit) Emit();
        ResetDynamicLength();
        RenderMesh();
    }

    Knot NewKnot(Vector3 position, float distance, float addTime)
    {
        if (_knotPool.Count == 0) return new Knot(position, distance, addTime);
        var k = _knotPool.Pop();
        k.distanceFromStart = -1f;
        k.position = position;
        k.distance = distance;
        k.addTime = addTime;
        return k;
    }

    void EnsureMesh()
    {
        if (_renderer == null || !_renderer.IsAlive)
        {
            _renderer = GetComponent<MeshRenderer>();
            if (_renderer == null) _renderer = Owner.AddComponent<MeshRenderer>();
            _renderer.ReceiveLight = false;
        }
        if (mesh == null || _renderer.Mesh != mesh)
        {
            mesh = new Mesh("BladeTrail") { Dynamic = true };
            _renderer.Mesh = mesh;
        }
        mesh.Dynamic = true;
    }

    void Emit()
    {
        var knots = spline.knots;
        int n = knots.Count;
        if (n < 4) return;
        var p = Transform.Position;
        knots[n - 1].position = p;
        knots[n - 2].position = p;
        float d3 = Vector3.Distance(knots[n - 3].position, p);
        float d4 = Vector3.Distance(knots[n - 4].position, p);
        if (d3 > emissionDistance && d4 > emissionDistance)
            knots.Add(NewKnot(p, (d3 + d4) * 0.5f, Engine.Timing.Time.TimeSinceSceneLoad));
    }

    /// <summary>Visible length from the knots laid down within <see cref="maxTime"/>, and the tail fade from it.</summary>
    public void ResetDynamicLength()
    {
        float now = Engine.Timing.Time.TimeSinceSceneLoad;
        float sum = 0f;
        var knots = spline.knots;
        for (int i = knots.Count - 1; i > 0; i--)
        {
            if (now - knots[i].addTime > maxTime) break;
            sum += knots[i].distance;
        }
        dynamicLength = MathF.Min(sum, maxLength);
        fadeLengthBegin = MathF.Max(0.1f, dynamicLength - fadeLengthEnd);
    }

    /// <summary>0 before the visible part and at the head, rising to 1 between the two fade zones.</summary>
    public float FadeMultiplier(float distance, float length)
    {
        float start = MathF.Max(length - dynamicLength, 0f);
        float a = Clamp01((distance - start) / fadeLengthBegin);
        float b = fadeLengthEnd > 0f ? Clamp01((length - distance) / fadeLengthEnd) : (distance < length ? 1f : 0f);
        return MathF.Min(a, b);
    }

    static float Clamp01(float v) => float.IsNaN(v) ? 0f : v < 0f ? 0f : v > 1f ? 1f : v;

    void QuadCountFor(out float usable, out int nbQuad)
    {
        usable = MathF.Max(spline.Length() - 0.1f, 0f);
        nbQuad = (int)(usable * (1f / width)) - quadOffset + 1;
    }

    void RenderMesh()
    {
        if (vertices == null) return;
        if (!(width > 0f) || !float.IsFinite(width))
        {
            Log.WarningOnce("blade-trail-width", "BladeTrailRenderer: quad length must be above 0; the ribbon is not drawn");
            return;
        }
        var adv = advancedParameters;
        int nSeg = adv.nbSegmentToParametrize;
        if (nSeg > 0) spline.Parametrize(spline.NbSegments - nSeg, spline.NbSegments);
        else spline.Parametrize(0, spline.NbSegments - 1);

        QuadCountFor(out float usable, out int nbQuad);
        if (allocatedNbQuad < nbQuad)
        {
            Reallocate(nbQuad);
            QuadCountFor(out usable, out nbQuad);
        }
        // Never write past the buffers, whatever the tuning values.
        if (nbQuad > allocatedNbQuad) nbQuad = allocatedNbQuad;
        if (nbQuad < 1) nbQuad = 1;
        QuadCount = nbQuad - 1;

        maxInstanciedTriCount = Math.Max(maxInstanciedTriCount, (nbQuad - 1) * NbTriIndexPerQuad);

        var worldToLocal = Transform.WorldToLocal;
        float halfHeight = height * 0.5f;
        bool shrink = fadeType == FadeType.MeshShrinking || fadeType == FadeType.Both;
        bool alpha = fadeType == FadeType.Alpha || fadeType == FadeType.Both;
        float invHeight = height != 0f ? 1f / height : 0f;

        float g = width * lastStartingQuad + width * quadOffset;
        spline.PlaceMarker(_marker, g, null);
        var p0 = spline.GetPosition(_marker);
        var t0 = spline.GetTangent(_marker);
        var b0 = BladeSpline.ComputeBinormal(t0, normal);

        for (int q = lastStartingQuad; q < nbQuad - 1; q++)
        {
            float g1 = g + width;
            spline.MoveMarker(_marker, g1);
            var p1 = spline.GetPosition(_marker);
            var t1 = spline.GetTangent(_marker);
            var b1 = BladeSpline.ComputeBinormal(t1, normal);

            float f0 = FadeMultiplier(g, usable), f1 = FadeMultiplier(g1, usable);
            float h0, h1;
            if (shrink) { h0 = f0 * halfHeight; h1 = f1 * halfHeight; }
            else { h0 = f0 > 0f ? halfHeight : 0f; h1 = f1 > 0f ? halfHeight : 0f; }

            int v = q * NbVertexPerQuad;
            if (meshDisposition == MeshDisposition.Continuous)
            {
                vertices[v] = Vector3.Transform(p0 - origin + b0 * h0, worldToLocal);
                vertices[v + 1] = Vector3.Transform(p0 - origin - b0 * h0, worldToLocal);
                vertices[v + 2] = Vector3.Transform(p1 - origin + b1 * h1, worldToLocal);
                vertices[v + 3] = Vector3.Transform(p1 - origin - b1 * h1, worldToLocal);
                uv[v] = new Vector2(g * invHeight, 1f);
                uv[v + 1] = new Vector2(g * invHeight, 0f);
                uv[v + 2] = new Vector2(g1 * invHeight, 1f);
                uv[v + 3] = new Vector2(g1 * invHeight, 0f);
            }
            else
            {
                var s = p0 - 0.5f * width * t0 - origin;
                var e = s + width * t0;
                vertices[v] = Vector3.Transform(s + b0 * h0, worldToLocal);
                vertices[v + 1] = Vector3.Transform(s - b0 * h0, worldToLocal);
                vertices[v + 2] = Vector3.Transform(e + b0 * h0, worldToLocal);
                vertices[v + 3] = Vector3.Transform(e - b0 * h0, worldToLocal);
                uv[v] = new Vector2(0f, 1f);
                uv[v + 1] = new Vector2(0f, 0f);
                uv[v + 2] = new Vector2(1f, 1f);
                uv[v + 3] = new Vector2(1f, 0f);
            }

            int t = q * NbTriIndexPerQuad;
            triangles[t] = v; triangles[t + 1] = v + 1; triangles[t + 2] = v + 2;
            triangles[t + 3] = v + 2; triangles[t + 4] = v + 1; triangles[t + 5] = v + 3;

            var c0 = vertexColor; var c1 = vertexColor;
            if (alpha) { c0.A *= f0; c1.A *= f1; }
            colors[v] = c0; colors[v + 1] = c0; colors[v + 2] = c1; colors[v + 3] = c1;

            g = g1; p0 = p1; t0 = t1; b0 = b1;
        }

        int limit = Math.Min(maxInstanciedTriCount, triangles.Length);
        for (int i = Math.Max(0, (nbQuad - 1) * NbTriIndexPerQuad); i < limit; i++) triangles[i] = 0;

        float redraw = adv.lengthToRedraw != 0f ? adv.lengthToRedraw : dynamicLength;
        lastStartingQuad = Math.Max(0, nbQuad - 5 - (int)(redraw / width));
        UploadMesh();
    }

    void UploadMesh()
    {
        if (mesh == null) return;
        mesh.Vertices = vertices;
        mesh.Uvs = uv;
        mesh.Triangles = triangles;
        mesh.Colors = colors;
        mesh.Normals = normals;
        mesh.Apply();
    }

    /// <summary>Makes room for <paramref name="nbQuad"/> quads, in steps; past the vertex limit the ribbon restarts.</summary>
    public void Reallocate(int nbQuad)
    {
        var adv = advancedParameters;
        if (adv.shiftMeshData && lastStartingQuad > 0)
        {
            // The quads before the rebuilt part are dropped; what is needed shrinks by as many.
            quadOffset += lastStartingQuad;
            nbQuad -= lastStartingQuad;
            lastStartingQuad = 0;
        }
        if (allocatedNbQuad >= nbQuad) return;

        int step = Math.Max(1, adv.nbQuadIncrement);
        int target = allocatedNbQuad;
        while (target < nbQuad) target += step;
        if ((allocatedNbQuad + step) * NbVertexPerQuad > MaxVertexCount || target * NbVertexPerQuad > MaxVertexCount)
        {
            Init();
            return;
        }

        int oldQuads = allocatedNbQuad;
        allocatedNbQuad = target;
        int nv = target * NbVertexPerQuad;
        Array.Resize(ref vertices, nv);
        Array.Resize(ref uv, nv);
        Array.Resize(ref colors, nv);
        Array.Resize(ref triangles, target * NbTriIndexPerQuad);
        Array.Resize(ref normals, nv);
        for (int i = oldQuads * NbVertexPerQuad; i < nv; i++) normals[i] = normal;
    }
}
