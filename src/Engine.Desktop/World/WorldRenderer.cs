using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Devices;
using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws the world through each enabled camera in order of depth: the camera's clear, opaque
/// meshes (lit by the first directional light, or unlit), transparent meshes back to front,
/// then particles as camera-facing quads batched by texture. Scene coordinates (x right, y up,
/// z away from the camera) are turned into the backend's right-handed form in the view matrix,
/// so nothing is mirrored. Runs as the first drawing pass, before the canvas.
/// </summary>
public sealed partial class WorldRenderer : IDrawPass, IDisposable
{
    public int Order => 0;

    /// <summary>The open window's world pass (none while no window is open).</summary>
    public static WorldRenderer Instance { get; private set; }

    /// <summary>Made when a window opens (see <see cref="DesktopHost.UseWithWindow{T}"/>); its shaders load on the first draw.</summary>
    public WorldRenderer() { Instance = this; }

    public void Dispose()
    {
        Unload();
        if (Instance == this) Instance = null;
    }

    /// <summary>Frames a second over the last second of drawing (the window's rate).</summary>
    public float FramesPerSecond { get; private set; }
    /// <summary>Draw calls of the last frame (meshes plus particle batches).</summary>
    public int DrawCalls { get; private set; }

    Raylib_cs.Shader mShader, mInstancedShader;
    Raylib_cs.Material mMaterial, mInstancedMaterial;
    bool mHasInstanced;
    int mLocInstUvST, mLocInstLightDir, mLocInstLightColor, mLocInstAmbient, mLocInstLit;
    Matrix4x4[] mInstances = new Matrix4x4[64];

    /// <summary>Copies of one mesh and material drawn in one call together (a run of two or more).</summary>
    public int Instanced { get; private set; }
    // Unlit surfaces as they are, and flat backdrops with their light worked out on the CPU.
    UnlitProgram mUnlit, mUnlitGain;
    bool mHasUnlit;

    struct UnlitProgram
    {
        public Raylib_cs.Shader Shader;
        public Raylib_cs.Material Material;
        public int LocUvST, LocGain;
        public bool Ready => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        public void Unload() { if (Ready) Raylib.UnloadShader(Shader); Shader = default; }
    }

    static UnlitProgram LoadUnlit(string fragment)
    {
        var p = new UnlitProgram { Shader = Raylib.LoadShaderFromMemory(WorldShaders.UnlitVertex, fragment) };
        if (!p.Ready) return p;
        p.LocUvST = Raylib.GetShaderLocation(p.Shader, "uvST");
        p.LocGain = Raylib.GetShaderLocation(p.Shader, "gain");
        p.Material = Raylib.LoadMaterialDefault();
        p.Material.Shader = p.Shader;
        return p;
    }
    int mLocUvST, mLocLightDir, mLocLightColor, mLocAmbient, mLocLit;
    bool mReady, mFailed;

    readonly List<Camera> mCameras = new();
    readonly List<Item> mBackground = new(4);
    readonly List<Item> mOpaque = new(256);
    readonly List<Item> mTransparent = new(256);
    readonly List<ParticleSystem> mParticles = new(64);
    // Sorted through delegates made once: a list sorted with a comparer object makes a new
    // delegate of its Compare on every call.
    readonly Comparison<Item> mOpaqueOrder = new ItemComparer(false).Compare, mTransparentOrder = new ItemComparer(true).Compare;
    readonly Comparison<ParticleSystem> mParticleOrder = new ParticleComparer().Compare;

    int mFrames; double mWindowStart = -1;

    struct Item
    {
        public MeshRenderer Renderer;
        public Engine.Rendering.Material Material;
        public float Depth;
        public int Queue, Sorting, Serial;
        /// <summary>The camera's replacement shader that draws this item instead of its own; none usually.</summary>
        public Engine.Rendering.Shader Replacement;
        /// <summary>The light a flat background surface receives, worked out once for the whole surface.</summary>
        public Vector3 Gain;
        public int GroupKey => HashCode.Combine(RuntimeHelpers.GetHashCode(Renderer.Mesh), RuntimeHelpers.GetHashCode(Material));
    }

    /// <summary>
    /// Opaque surfaces in a render queue below this one are the backdrop: drawn first, in queue
    /// order, with no depth test and no depth writes, and with their light (a flat surface
    /// receives the same everywhere) worked out once on the CPU instead of at every pixel.
    /// </summary>
    public const int BackgroundQueueEnd = 2000;

    sealed class ItemComparer : IComparer<Item>
    {
        readonly bool mBackToFront;
        public ItemComparer(bool backToFront) { mBackToFront = backToFront; }
        public int Compare(Item a, Item b)
        {
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            if (a.Sorting != b.Sorting) return a.Sorting.CompareTo(b.Sorting);
            if (!mBackToFront)
            {
                // Opaque surfaces keep copies of one mesh and material together, so they can go
                // out in one call; the depth test makes their order free otherwise.
                int ka = a.GroupKey, kb = b.GroupKey;
                if (ka != kb) return ka.CompareTo(kb);
            }
            if (a.Depth != b.Depth) return mBackToFront ? b.Depth.CompareTo(a.Depth) : a.Depth.CompareTo(b.Depth);
            return a.Serial.CompareTo(b.Serial);
        }
    }

    sealed class ParticleComparer : IComparer<ParticleSystem>
    {
        public int Compare(ParticleSystem a, ParticleSystem b)
        {
            var ma = a.SharedMaterial; var mb = b.SharedMaterial;
            int ba = (int)(ma?.Shader.Blend ?? 0), bb = (int)(mb?.Shader.Blend ?? 0);
            if (ba != bb) return ba.CompareTo(bb);
            int ta = ma?.MainTexture?.GetHashCode() ?? 0, tb = mb?.MainTexture?.GetHashCode() ?? 0;
            if (ta != tb) return ta.CompareTo(tb);
            return a.SortingOrder.CompareTo(b.SortingOrder);
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    static extern void GlClear(uint mask);
    bool mGlClearMissing;

    void Init()
    {
        mReady = true;
        mShader = Raylib.LoadShaderFromMemory(WorldShaders.LitVertex, WorldShaders.LitFragment);
        if (mShader.Id == 0 || mShader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error("World shader did not compile; the world is not drawn.");
            mFailed = true;
            return;
        }
        unsafe
        {
            mShader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(mShader, "matNormal");
        }
        mLocUvST = Raylib.GetShaderLocation(mShader, "uvST");
        mLocLightDir = Raylib.GetShaderLocation(mShader, "lightDir");
        mLocLightColor = Raylib.GetShaderLocation(mShader, "lightColor");
        mLocAmbient = Raylib.GetShaderLocation(mShader, "ambient");
        mLocLit = Raylib.GetShaderLocation(mShader, "lit");
        mMaterial = Raylib.LoadMaterialDefault();
        mMaterial.Shader = mShader;
        mUnlit = LoadUnlit(WorldShaders.UnlitFragment);
        mUnlitGain = LoadUnlit(WorldShaders.UnlitGainFragment);
        mHasUnlit = mUnlit.Ready && mUnlitGain.Ready;
        if (!mHasUnlit)
        {
            mUnlit.Unload(); mUnlitGain.Unload();
            Log.Warning("Unlit world shader did not compile; unlit surfaces use the lit one.");
        }
        mInstancedShader = Raylib.LoadShaderFromMemory(WorldShaders.LitInstancedVertex, WorldShaders.LitFragment);
        mHasInstanced = mInstancedShader.Id != 0 && mInstancedShader.Id != Rlgl.GetShaderIdDefault();
        if (mHasInstanced)
        {
            // The backend sends the per-copy matrices to the attribute at the model-matrix slot.
            unsafe { mInstancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(mInstancedShader, "instanceTransform"); }
            mLocInstUvST = Raylib.GetShaderLocation(mInstancedShader, "uvST");
            mLocInstLightDir = Raylib.GetShaderLocation(mInstancedShader, "lightDir");
            mLocInstLightColor = Raylib.GetShaderLocation(mInstancedShader, "lightColor");
            mLocInstAmbient = Raylib.GetShaderLocation(mInstancedShader, "ambient");
            mLocInstLit = Raylib.GetShaderLocation(mInstancedShader, "lit");
            unsafe { mHasInstanced = mInstancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] >= 0; }
            mInstancedMaterial = Raylib.LoadMaterialDefault();
            mInstancedMaterial.Shader = mInstancedShader;
        }
        else Log.Warning("Instanced world shader did not compile; each copy is drawn on its own.");
    }

    void Unload()
    {
        if (mShader.Id != 0 && !mFailed) Raylib.UnloadShader(mShader);
        if (mHasUnlit) { mUnlit.Unload(); mUnlitGain.Unload(); }
        UnloadFx();
        if (mInstancedShader.Id != 0 && mInstancedShader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(mInstancedShader);
        mShader = default; mUnlit = default; mUnlitGain = default; mInstancedShader = default; mHasUnlit = false; mHasInstanced = false; mReady = false;
        GpuTextures.Forget();
    }

    public void Draw()
    {
        CountFrame();
        if (!mReady) Init();
        if (mFailed) return;
        DrawCalls = 0;
        Camera.GetDrawOrder(mCameras);
        if (mCameras.Count == 0) return;
        var saved = PassState.Save();
        try
        {
            for (int i = 0; i < mCameras.Count; i++)
            {
                // Hook: a camera with a target texture draws into it (WorldRendererTargets.cs).
                if (mCameras[i].TargetTexture != null) { RenderIntoTarget(mCameras[i]); continue; }
                DrawCamera(mCameras[i]);
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            saved.Restore();
        }
    }

    void CountFrame()
    {
        double now = Raylib.GetTime();
        if (mWindowStart < 0) mWindowStart = now;
        mFrames++;
        if (now - mWindowStart >= 1.0)
        {
            FramesPerSecond = (float)(mFrames / (now - mWindowStart));
            mFrames = 0; mWindowStart = now;
        }
    }

    /// <summary>The backend's projection for a camera, in scene row-vector form.</summary>
    // The camera's projection (set directly or from its settings) takes the scene's camera space,
    // z along the view; the backend's eye space has z turned round (see View).
    internal static Matrix4x4 Projection(Camera cam) => Matrix4x4.CreateScale(1, 1, -1) * cam.ProjectionMatrix;

    /// <summary>Scene world to the backend's eye space: the camera's inverse pose, then z turned round.</summary>
    internal static Matrix4x4 View(Camera cam) => cam.WorldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1);

    void DrawCamera(Camera cam)
    {
        try { cam.NotifyPreRender(); } catch (Exception e) { Log.Exception("OnPreRender", e); }
        BeginFxCamera(cam);   // hook: fog, lightmaps and scene shaders (WorldRendererFx.cs)
        var r = cam.PixelRect;
        int sw = Raylib.GetRenderWidth(), sh = Raylib.GetRenderHeight();
        float sx = Screen.Width > 0 ? sw / (float)Screen.Width : 1, sy = Screen.Height > 0 ? sh / (float)Screen.Height : 1;
        if (mTarget != null) { sw = mTarget.Width; sh = mTarget.Height; sx = sy = 1; }   // drawing into a target
        int vx = (int)(r.X * sx), vy = (int)(r.Y * sy), vw = (int)(r.Z * sx), vh = (int)(r.W * sy);
        bool full = vx == 0 && vy == 0 && vw == sw && vh == sh;
        Rlgl.Viewport(vx, vy, vw, vh);
        if (!full) { Rlgl.EnableScissorTest(); Rlgl.Scissor(vx, vy, vw, vh); }
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                var bg = cam.BackgroundColor;
                Rlgl.ClearColor(ToByte(bg.R), ToByte(bg.G), ToByte(bg.B), 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                ClearDepth();
                break;
        }

        var view = View(cam);
        var proj = Projection(cam);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        Collect(cam);
        var light = Engine.Rendering.Light.MainDirectional;
        Vector3 ld = light != null ? Vector3.Normalize(light.Direction) : new Vector3(0, 0, 1);
        var lc = light != null ? light.Color * light.Intensity : new Engine.Core.Color(0, 0, 0, 1);
        var amb = RenderSettings.AmbientLight;
        SetVec3(mLocLightDir, ld);
        SetVec3(mLocLightColor, new Vector3(lc.R, lc.G, lc.B));
        SetVec3(mLocAmbient, new Vector3(amb.R, amb.G, amb.B) * RenderSettings.AmbientIntensity);
        if (mHasInstanced)
        {
            Raylib.SetShaderValue(mInstancedShader, mLocInstLightDir, ld, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(mInstancedShader, mLocInstLightColor, new Vector3(lc.R, lc.G, lc.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(mInstancedShader, mLocInstAmbient, new Vector3(amb.R, amb.G, amb.B) * RenderSettings.AmbientIntensity, ShaderUniformDataType.Vec3);
        }

        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        if (mBackground.Count > 0)
        {
            Rlgl.DisableDepthTest();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            for (int i = 0; i < mBackground.Count; i++) DrawBackground(mBackground[i]);
            GpuSubmit.Now();   // the backdrop covers the whole view: its pixels start now (GpuSubmit)
        }
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        CullFaceForView();
        Instanced = 0;
        for (int i = 0; i < mOpaque.Count;)
        {
            int run = RunLength(i);
            if (run > 1) { DrawInstanced(i, run); i += run; continue; }
            if (mOpaque[i].Material.DoubleSided) { Rlgl.DisableBackfaceCulling(); DrawItem(mOpaque[i]); Rlgl.EnableBackfaceCulling(); }
            else DrawItem(mOpaque[i]);
            i++;
        }

        GpuSubmit.Now();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < mTransparent.Count; i++)
        {
            var it = mTransparent[i];
            Rlgl.SetBlendMode(it.Material.Shader.Blend == Engine.Rendering.BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            DrawItem(it);
        }
        GpuSubmit.Now();
        DrawParticles(cam);
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        RestoreCullFace();
        if (!full) Rlgl.DisableScissorTest();
        try { cam.NotifyPostRender(); } catch (Exception e) { Log.Exception("OnPostRender", e); }
    }

    /// <summary>
    /// A backdrop surface. One that is opaque all over (its texture, its colour and its mesh's
    /// colours) is drawn with blending off: blending it over the clear colour would give the same
    /// pixels, and a full-screen layer that need not read what lies under it is the cheapest one
    /// a software rasteriser draws.
    /// </summary>
    void DrawBackground(in Item it)
    {
        if (Opacity.Covers(it.Material, it.Renderer.Mesh))
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            DrawItem(it);
            Rlgl.EnableColorBlend();
        }
        else DrawItem(it);
    }

    /// <summary>How many opaque items from <paramref name="start"/> share one mesh, material and lighting and can be drawn as copies.</summary>
    int RunLength(int start)
    {
        if (!mHasInstanced) return 1;
        var a = mOpaque[start];
        if (a.Material.DoubleSided || !a.Material.Shader.Lit) return 1;
        if (a.Replacement != null || mFxFrame) return 1;   // hook: drawn one by one by WorldRendererFx.cs
        int end = start + 1;
        while (end < mOpaque.Count)
        {
            var b = mOpaque[end];
            if (!ReferenceEquals(b.Renderer.Mesh, a.Renderer.Mesh) || !ReferenceEquals(b.Material, a.Material) || b.Renderer.ReceiveLight != a.Renderer.ReceiveLight) break;
            end++;
        }
        return end - start;
    }

    unsafe void DrawInstanced(int start, int count)
    {
        var first = mOpaque[start];
        var gm = GpuMeshes.Get(first.Renderer.Mesh);
        if (gm == null) return;
        if (mInstances.Length < count) mInstances = new Matrix4x4[Math.Max(count, mInstances.Length * 2)];
        for (int i = 0; i < count; i++) mInstances[i] = Matrix4x4.Transpose(mOpaque[start + i].Renderer.Transform.LocalToWorld);
        var mat = first.Material;
        var c = mat.Color;
        mInstancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = GpuTextures.Get(mat.MainTexture);
        mInstancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        var st = new Vector4(mat.MainTextureScale.X, mat.MainTextureScale.Y, mat.MainTextureOffset.X, mat.MainTextureOffset.Y);
        Raylib.SetShaderValue(mInstancedShader, mLocInstUvST, st, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(mInstancedShader, mLocInstLit, first.Renderer.ReceiveLight ? 1f : 0f, ShaderUniformDataType.Float);
        fixed (Matrix4x4* m = mInstances) Raylib.DrawMeshInstanced(gm.Mesh, mInstancedMaterial, m, count);
        DrawCalls++;
        Instanced += count;
    }

    void ClearDepth()
    {
        if (mGlClearMissing) return;
        try { Rlgl.DrawRenderBatchActive(); GlClear(0x00000100); }
        catch (Exception e) { mGlClearMissing = true; Log.Warning("depth-only clear is not available: " + e.Message); }
    }

    void Collect(Camera cam)
    {
        mBackground.Clear(); mOpaque.Clear(); mTransparent.Clear(); mParticles.Clear();
        Culled = 0;
        var all = Renderer.All;
        var camPos = cam.Transform.Position; var fwd = cam.Transform.Forward;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.IsActiveAndEnabled || !r.VisibleTo(cam)) continue;
            if (r is ParticleSystem ps) { if (ps.ParticleCount > 0) mParticles.Add(ps); continue; }
            if (r is not MeshRenderer mr || mr.Mesh == null) continue;
            var mat = mr.SharedMaterial;
            if (mat == null) continue;
            // Hook: replacement shaders, layers and visibility (WorldRendererTargets.cs).
            if (cam.ReplacementShader != null || mr.LayerCount > 0) { CollectSpecial(cam, mr, camPos, fwd); continue; }
            // A blended surface at zero alpha adds nothing to the picture (a faded flash, an idle
            // backdrop); leaving it out saves filling the screen for nothing.
            if (mat.IsTransparent && ToByte(mat.Color.A) == 0) continue;
            var l2w = mr.Transform.LocalToWorld;
            var pos = Vector3.Transform(mr.Mesh.BoundsCenter, l2w);
            if (OutsideView(cam, pos, l2w, mr.Mesh.BoundsExtents)) { Culled++; continue; }
            var item = new Item { Renderer = mr, Material = mat, Depth = Vector3.Dot(pos - camPos, fwd), Queue = mat.RenderQueue, Sorting = mr.SortingOrder, Serial = mr.Owner.mSerial };
            mr.MarkDrawn();
            if (mat.IsTransparent) mTransparent.Add(item);
            else if (item.Queue < BackgroundQueueEnd && mHasUnlit) { item.Gain = FlatLight(mr, mat, l2w); mBackground.Add(item); }
            else mOpaque.Add(item);
        }
        mBackground.Sort(mOpaqueOrder);
        mOpaque.Sort(mOpaqueOrder);
        mTransparent.Sort(mTransparentOrder);
        mParticles.Sort(mParticleOrder);
    }

    /// <summary>
    /// What the lit shader would give every pixel of a flat surface: ambient plus the main light
    /// by the angle to the surface's normal (the first vertex normal, turned as the lit shader turns
    /// normals); 1 for an unlit surface.
    /// </summary>
    static Vector3 FlatLight(MeshRenderer mr, Engine.Rendering.Material mat, in Matrix4x4 l2w)
    {
        if (!mat.Shader.Lit || !mr.ReceiveLight) return Vector3.One;
        var normals = mr.Mesh.Normals;
        var n = normals != null && normals.Length > 0 ? normals[0] : -Vector3.UnitZ;
        if (Matrix4x4.Invert(l2w, out var inv)) n = Vector3.TransformNormal(n, Matrix4x4.Transpose(inv));
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -Vector3.UnitZ;
        var light = Engine.Rendering.Light.MainDirectional;
        Vector3 ld = light != null ? Vector3.Normalize(light.Direction) : new Vector3(0, 0, 1);
        var lc = light != null ? light.Color * light.Intensity : new Engine.Core.Color(0, 0, 0, 1);
        var amb = RenderSettings.AmbientLight;
        float nd = MathF.Max(Vector3.Dot(n, -ld), 0);
        return new Vector3(amb.R + lc.R * nd, amb.G + lc.G * nd, amb.B + lc.B * nd);
    }

    /// <summary>Renderers left out last frame because they lay wholly outside their camera's view.</summary>
    public int Culled { get; private set; }

    /// <summary>
    /// Whether a mesh's bounding sphere lies wholly outside an orthographic camera's view box (a
    /// fruit still falling below the screen, a stain left at the edge): such a mesh would be sent
    /// to the rasteriser for nothing. Perspective views are not culled.
    /// </summary>
    static bool OutsideView(Camera cam, Vector3 centre, in Matrix4x4 l2w, Vector3 extents)
    {
        if (!cam.Orthographic) return false;
        float sx = new Vector3(l2w.M11, l2w.M12, l2w.M13).Length();
        float sy = new Vector3(l2w.M21, l2w.M22, l2w.M23).Length();
        float sz = new Vector3(l2w.M31, l2w.M32, l2w.M33).Length();
        float radius = new Vector3(extents.X * sx, extents.Y * sy, extents.Z * sz).Length();
        if (!float.IsFinite(radius)) return false;
        var p = Vector3.Transform(centre, cam.WorldToCameraMatrix);
        float h = cam.OrthographicSize, w = h * cam.Aspect;
        return MathF.Abs(p.X) > w + radius || MathF.Abs(p.Y) > h + radius;
    }

    unsafe void DrawItem(in Item it)
    {
        var gm = GpuMeshes.Get(it.Renderer.Mesh);
        if (gm == null) return;
        var mat = it.Material;
        var tex = GpuTextures.Get(mat.MainTexture);
        var c = mat.Color;
        var col = new Raylib_cs.Color(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        var st = new Vector4(mat.MainTextureScale.X, mat.MainTextureScale.Y, mat.MainTextureOffset.X, mat.MainTextureOffset.Y);
        bool lit = mat.Shader.Lit && it.Renderer.ReceiveLight;
        var world = Matrix4x4.Transpose(it.Renderer.Transform.LocalToWorld);
        // Hook: replacement, scene-shader, fog and lightmap programs (WorldRendererFx.cs).
        if ((it.Replacement != null || mFxFrame || mat.Shader.HasSource) && DrawFx(it, gm, tex, col, st, world)) return;
        if (mat.Shader.HasSource && DrawWithSource(it, gm, tex, col, st, world)) return;
        bool background = it.Queue < BackgroundQueueEnd && !mat.IsTransparent;
        if ((!lit || background) && mHasUnlit)
        {
            var gain = background ? it.Gain : Vector3.One;
            ref var u = ref gain == Vector3.One ? ref mUnlit : ref mUnlitGain;
            u.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
            u.Material.Maps[(int)MaterialMapIndex.Albedo].Color = col;
            Raylib.SetShaderValue(u.Shader, u.LocUvST, st, ShaderUniformDataType.Vec4);
            if (u.LocGain >= 0) Raylib.SetShaderValue(u.Shader, u.LocGain, gain, ShaderUniformDataType.Vec3);
            Raylib.DrawMesh(gm.Mesh, u.Material, world);
            DrawCalls++;
            return;
        }
        mMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        mMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = col;
        Raylib.SetShaderValue(mShader, mLocUvST, st, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(mShader, mLocLit, lit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.DrawMesh(gm.Mesh, mMaterial, world);
        DrawCalls++;
    }

    void DrawParticles(Camera cam)
    {
        if (mParticles.Count == 0) return;
        var right = cam.Transform.Right; var up = cam.Transform.Up;
        uint boundTex = uint.MaxValue; int boundBlend = -1;
        for (int s = 0; s < mParticles.Count; s++)
        {
            var ps = mParticles[s];
            var mat = ps.SharedMaterial;
            int blend = mat?.Shader.Blend == Engine.Rendering.BlendMode.Additive ? 1 : 0;
            var tex = GpuTextures.Get(mat?.MainTexture);
            if (tex.Id != boundTex || blend != boundBlend)
            {
                if (boundTex != uint.MaxValue) { Rlgl.End(); Rlgl.SetTexture(0); Rlgl.DrawRenderBatchActive(); }
                Rlgl.SetBlendMode(blend == 1 ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                Rlgl.SetTexture(tex.Id);
                Rlgl.Begin(DrawMode.Quads);
                boundTex = tex.Id; boundBlend = blend;
                DrawCalls++;
            }
            var tint = mat?.Color ?? Engine.Core.Color.White;
            float scale = ps.SimulationSpace == ParticleSimulationSpace.Local ? MathF.Abs(ps.Transform.LossyScale.X) : 1f;
            var parts = ps.Particles;
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                ps.Appearance(in p, out var col, out float size);
                col = col * tint;
                float h = size * scale * 0.5f;
                if (h <= 0 || col.A <= 0) continue;
                var c = ps.WorldPosition(in p);
                float cs = MathF.Cos(p.Rotation), sn = MathF.Sin(p.Rotation);
                var ax = (right * cs + up * sn) * h;
                var ay = (up * cs - right * sn) * h;
                Rlgl.Color4ub(ToByte(col.R), ToByte(col.G), ToByte(col.B), ToByte(col.A));
                Corner(c - ax + ay, 0, 0);
                Corner(c - ax - ay, 0, 1);
                Corner(c + ax - ay, 1, 1);
                Corner(c + ax + ay, 1, 0);
            }
        }
        if (boundTex != uint.MaxValue) { Rlgl.End(); Rlgl.SetTexture(0); Rlgl.DrawRenderBatchActive(); }
    }

    static void Corner(Vector3 p, float u, float v)
    {
        // Texture rows run from the top, so v = 0 is the quad's top edge.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(mShader, loc, v, ShaderUniformDataType.Vec3);

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
