using Engine.Assets;
using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>An uploaded texture: kept in <see cref="Engine.Assets.Texture2D.BackendHandle"/>.</summary>
public sealed class GpuTexture
{
    public Raylib_cs.Texture2D Texture;
    public int Version;
    /// <summary>The window's graphics context the upload belongs to.</summary>
    public int Context;
    /// <summary>The texture uploaded; once it is collected the upload can go.</summary>
    public WeakReference<Engine.Assets.Texture2D> Owner;
}

/// <summary>Counts graphics contexts: uploads from an earlier window are not valid in a later one.</summary>
public static class GpuContext
{
    public static int Generation { get; private set; } = 1;
    internal static void Next() => Generation++;
}

/// <summary>
/// Texture uploads shared by every drawing pass: each engine texture is uploaded on first use and
/// again only when its <see cref="Engine.Assets.Texture2D.Version"/> changes.
/// </summary>
public static class GpuTextures
{
    static Raylib_cs.Texture2D sWhite;
    static readonly List<GpuTexture> sLive = new();

    /// <summary>A 1×1 white texture for untextured drawing.</summary>
    public static unsafe Raylib_cs.Texture2D White
    {
        get
        {
            if (sWhite.Id == 0)
            {
                uint px = 0xFFFFFFFF;
                uint id = Rlgl.LoadTexture(&px, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
                sWhite = new Raylib_cs.Texture2D { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            return sWhite;
        }
    }

    /// <summary>The uploaded form of a texture (white for none).</summary>
    public static unsafe Raylib_cs.Texture2D Get(Engine.Assets.Texture2D t)
    {
        if (t is RenderTexture rt) return RenderTargets.ColorOf(rt);
        if (t == null || t.Pixels == null || t.Pixels.Length < t.Width * t.Height * 4) return White;
        var g = t.BackendHandle as GpuTexture;
        if (g != null && g.Context != GpuContext.Generation) { g = null; t.BackendHandle = null; }
        if (g != null && g.Version == t.Version) return g.Texture;
        fixed (byte* p = t.Pixels)
        {
            if (g != null && g.Texture.Width == t.Width && g.Texture.Height == t.Height && !t.GenerateMipmaps)
            {
                Rlgl.UpdateTexture(g.Texture.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                if (g != null && g.Texture.Id != 0) Rlgl.UnloadTexture(g.Texture.Id);
                uint id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                var tex = new Raylib_cs.Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                if (t.GenerateMipmaps) { Raylib.GenTextureMipmaps(ref tex); }
                if (g == null) { g = new GpuTexture { Context = GpuContext.Generation, Owner = new WeakReference<Engine.Assets.Texture2D>(t) }; lock (sLive) sLive.Add(g); }
                g.Texture = tex;
                t.BackendHandle = g;
            }
        }
        g.Version = t.Version;
        var filter = t.Filter == FilterMode.Point ? TextureFilter.Point : t.GenerateMipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear;
        Raylib.SetTextureFilter(g.Texture, filter);
        Raylib.SetTextureWrap(g.Texture, t.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return g.Texture;
    }

    /// <summary>
    /// Frees the uploads of textures closed with their bundle and, after a release of unused
    /// assets, those whose textures nothing references any more (once a frame, on the main thread).
    /// </summary>
    public static void FreeReleased()
    {
        while (AssetRelease.TryTake(out var asset, out var handle))
        {
            if (handle is GpuTexture g) Free(g);
            if (asset is Engine.Assets.Texture2D t) TextureCache.Forget(t);
        }
        if (!AssetRelease.TakeSweepRequest()) return;
        List<GpuTexture> dead;
        lock (sLive) dead = sLive.Where(g => g.Owner != null && !g.Owner.TryGetTarget(out _)).ToList();
        foreach (var g in dead) Free(g);
        TextureCache.ForgetCollected();
    }

    static void Free(GpuTexture g)
    {
        if (g.Context == GpuContext.Generation && g.Texture.Id != 0) Rlgl.UnloadTexture(g.Texture.Id);
        g.Texture = default;
        lock (sLive) sLive.Remove(g);
    }

    /// <summary>Uploads alive (tests read it).</summary>
    public static int LiveCount { get { lock (sLive) return sLive.Count; } }

    /// <summary>What the uploads alive hold (the bench's memory census): the driver's copies, and the pixels their textures still keep.</summary>
    internal static (int count, long gpuBytes, long keptBytes) Census()
    {
        int n = 0; long gpu = 0, kept = 0;
        lock (sLive)
            foreach (var g in sLive)
            {
                if (g.Texture.Id == 0) continue;
                n++;
                gpu += (long)g.Texture.Width * g.Texture.Height * 4 * (g.Texture.Mipmaps > 1 ? 4 : 3) / 3;
                if (g.Owner != null && g.Owner.TryGetTarget(out var t) && t.Pixels != null) kept += t.Pixels.Length;
            }
        return (n, gpu, kept);
    }

    /// <summary>Forgets every upload (the window is closing and its context goes with it).</summary>
    internal static void Forget()
    {
        lock (sLive) { foreach (var g in sLive) g.Texture = default; sLive.Clear(); }
        sWhite = default;
        RenderTargets.Forget();
        GpuContext.Next();
    }
}

/// <summary>An uploaded mesh: kept in <see cref="Engine.Rendering.Mesh.BackendHandle"/>.</summary>
public sealed class GpuMesh
{
    public Raylib_cs.Mesh Mesh;
    public int Version;
    public bool Valid;
    public int Context;
}

/// <summary>Mesh uploads: once per mesh, again when its version changes.</summary>
public static class GpuMeshes
{
    public static unsafe GpuMesh Get(Engine.Rendering.Mesh m)
    {
        if (m == null) return null;
        var g = m.BackendHandle as GpuMesh;
        if (g != null && g.Context != GpuContext.Generation) { g = null; m.BackendHandle = null; }
        if (g != null && g.Version == m.Version) return g.Valid ? g : null;
        if (g != null && g.Valid && m.Dynamic && DynamicMeshUpload.TryUpdate(m, g)) { g.Version = m.Version; return g; }
        if (g != null && g.Valid) { Raylib.UnloadMesh(g.Mesh); g.Valid = false; }
        g ??= new GpuMesh { Context = GpuContext.Generation };
        g.Version = m.Version;
        m.BackendHandle = g;
        if (!m.IsValid || m.Vertices.Length == 0 || m.Vertices.Length > 65535)
        {
            Log.WarningOnce("mesh:" + m.Name, "Mesh " + m.Name + " cannot be drawn (inconsistent arrays or too many vertices)");
            return null;
        }
        if (m.Normals == null) m.RecalculateNormals();
        int n = m.Vertices.Length;
        var rm = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = m.Triangles.Length / 3 };
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        for (int i = 0; i < n; i++)
        {
            var v = m.Vertices[i]; var nn = m.Normals[i];
            rm.Vertices[i * 3] = v.X; rm.Vertices[i * 3 + 1] = v.Y; rm.Vertices[i * 3 + 2] = v.Z;
            rm.Normals[i * 3] = nn.X; rm.Normals[i * 3 + 1] = nn.Y; rm.Normals[i * 3 + 2] = nn.Z;
            var uv = m.Uvs != null ? m.Uvs[i] : default;
            rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
        }
        if (m.Colors != null)
        {
            rm.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                var c = m.Colors[i];
                rm.Colors[i * 4] = c.R8; rm.Colors[i * 4 + 1] = c.G8; rm.Colors[i * 4 + 2] = c.B8; rm.Colors[i * 4 + 3] = c.A8;
            }
        }
        rm.Indices = (ushort*)Raylib.MemAlloc((uint)(m.Triangles.Length * sizeof(ushort)));
        for (int i = 0; i < m.Triangles.Length; i++) rm.Indices[i] = (ushort)m.Triangles[i];
        Raylib.UploadMesh(ref rm, m.Dynamic);
        g.Mesh = rm; g.Valid = true;
        return g;
    }
}
