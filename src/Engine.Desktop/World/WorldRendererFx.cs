/*
 * Tries to draw one collected item with an effect program and tells the caller whether it took the
 * item over. BeginFxCamera has to run before a camera's items, because DrawFx reads the flag it
 * sets and Feed the camera it stores. DrawFx picks a source shader, expanded by Variant for the
 * material's keywords, or the built-in lit program that FxLitReady compiles on first need. Binding
 * turns the GLSL text into a cached uniform list, Feed fills those uniforms and the map slots of
 * one shared material, and then the mesh is drawn. UnloadFx drops the lit program and both caches
 * together.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Scene effect drawing: replacement shaders (the shadow-depth pass), the scene shaders of the
/// shader bundles (tag "Lighting" = "Scene": shadow receivers, reflective water, layer tints),
/// and fog and lightmaps on the built-in lit surfaces. A scene shader's uniforms are fed by name:
/// the light, the camera, fog and lightmap figures of the backend, then the material's values,
/// then the global shader values; every sampler beyond the main texture gets a material map slot.
/// </summary>
public sealed partial class WorldRenderer
{
    // True for the current camera while fog or lightmaps are on: built-in lit surfaces take them.
    bool mFxFrame;
    Camera mFxCamera;
    /// <summary>
    /// One material reused by all effect draws; DrawFx must reset its program and maps before a
    /// draw, or the previous item's textures would carry over.
    /// </summary>
    Raylib_cs.Material mFxMaterial;
    int mFxMaterialContext;
    Raylib_cs.Shader mFxLit;
    /// <summary>
    /// Set before the compile is attempted, so a failure is logged once and not retried until
    /// UnloadFx clears it.
    /// </summary>
    bool mFxLitTried;
    FxBinding mFxLitBinding;

    /// <summary>
    /// Matches single declarations of the listed types; arrays or several names in one statement do
    /// not match and are therefore not fed.
    /// </summary>
    static readonly Regex sUniform = new(@"uniform\s+(float|int|vec2|vec3|vec4|mat4|sampler2D)\s+(\w+)\s*;", RegexOptions.Compiled);
    /// <summary>
    /// DrawMesh fills these itself from the matrices and map 0, so Binding leaves them out.
    /// </summary>
    static readonly HashSet<string> sRaylibOwn = new(StringComparer.Ordinal) { "mvp", "matModel", "matView", "matProjection", "matNormal", "texture0", "colDiffuse" };
    /// <summary>
    /// Weak keys let a shader be collected although its answer is cached here.
    /// </summary>
    static readonly ConditionalWeakTable<Engine.Rendering.Shader, object> sIsScene = new();
    readonly Dictionary<(Engine.Rendering.Shader, string), Engine.Rendering.Shader> mVariants = new();
    readonly Dictionary<uint, FxBinding> mBindings = new();

    /// <summary>What a program's source declares, with the material map slot of each extra sampler.</summary>
    sealed class FxBinding
    {
        /// <summary>
        /// The slot is 1 to 4 for a sampler2D and -1 for other types.
        /// </summary>
        public readonly List<(string name, string type, int loc, int slot)> Uniforms = new();
        public int Samplers;
    }

    /// <summary>Called at the start of each camera: whether fog or lightmaps ask for the effect programs.</summary>
    void BeginFxCamera(Camera cam)
    {
        mFxCamera = cam;
        mFxFrame = RenderSettings.Fog || LightmapSettings.Lightmaps.Length > 0;
    }

    static bool IsSceneShader(Engine.Rendering.Shader s)
    {
        if (!s.HasSource) return false;
        if (sIsScene.TryGetValue(s, out var v)) return (bool)v;
        bool scene = s.GetTag("Lighting") == "Scene";
        sIsScene.AddOrUpdate(s, scene);
        return scene;
    }

    /// <summary>False when this item is not an effect draw (or its program is missing): the caller draws it as usual.</summary>
    unsafe bool DrawFx(in Item it, GpuMesh gm, Raylib_cs.Texture2D tex, Raylib_cs.Color col, Vector4 st, Matrix4x4 world)
    {
        var mat = it.Material;
        // A replacement decides the program, yet Feed still reads values from the item's own
        // material.
        var shader = it.Replacement ?? mat.Shader;
        Raylib_cs.Shader program;
        FxBinding binding;
        if (shader.HasSource)
        {
            // A replacement needs no "Scene" tag. It also gets no keyword variant, since Variant
            // is passed null for it below.
            if (it.Replacement == null && !IsSceneShader(shader)) return false;
            var variant = Variant(shader, it.Replacement == null ? mat : null);
            var p = SourceShaders.Get(variant);
            if (p == null) return false;
            program = p.Shader;
            binding = Binding(program, variant.VertexSource + "\n" + variant.FragmentSource);
        }
        else
        {
            // A built-in surface: only lit ones under fog or with a lightmap change.
            if (!mFxFrame || !shader.Lit || !it.Renderer.ReceiveLight) return false;
            // With fog off, a surface without a lightmap would gain nothing here, so it goes back
            // to the caller.
            if (!RenderSettings.Fog && it.Renderer.LightmapIndex < 0) return false;
            if (!FxLitReady()) return false;
            program = mFxLit;
            binding = mFxLitBinding;
        }
        // The default material belongs to a GPU context, so a new generation needs a fresh one.
        if (mFxMaterialContext != GpuContext.Generation)
        {
            mFxMaterial = Raylib.LoadMaterialDefault();
            mFxMaterialContext = GpuContext.Generation;
        }
        mFxMaterial.Shader = program;
        mFxMaterial.Maps[0].Texture = tex;
        mFxMaterial.Maps[0].Color = col;
        // Clears the four extra slots that Binding can hand out; raylib skips maps whose texture
        // id is 0.
        for (int k = 1; k <= 4; k++) mFxMaterial.Maps[k].Texture = default;
        // Drawing into a texture while sampling it is undefined on the device: such a surface (the
        // pond, seen by its own reflection camera) is left out of that picture.
        if (!Feed(program, binding, it, st)) return true;
        // A one-channel target without a depth buffer keeps the nearest depth by blending.
        bool nearest = it.Replacement != null && mTarget != null && mTarget.OneChannel;
        // Geometry already batched is flushed first so it keeps its own blending. The factors come
        // before the mode, because switching to Custom is what applies them.
        if (nearest) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendFactors(1, 1, 0x8007); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom); }
        Raylib.DrawMesh(gm.Mesh, mFxMaterial, world);
        // Back to alpha blending, or later draws would inherit the custom equation.
        if (nearest) Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        DrawCalls++;
        return true;
    }

    /// <summary>The shader with the material's keywords defined (one program per keyword set).</summary>
    Engine.Rendering.Shader Variant(Engine.Rendering.Shader s, Engine.Rendering.Material mat)
    {
        if (mat == null || mat.KeywordsVersion == 0) return s;
        var kws = mat.ShaderKeywords;
        if (kws.Length == 0) return s;
        // Sorting makes the key independent of the order keywords were enabled in: "B", "A" and
        // "A", "B" both give "A B" and share one program.
        Array.Sort(kws, StringComparer.Ordinal);
        var key = string.Join(" ", kws);
        if (mVariants.TryGetValue((s, key), out var v)) return v;
        var defines = string.Concat(kws.Select(k => "#define " + k + "\n"));
        v = Engine.Rendering.Shader.FromSource(s.Name + " [" + key + "]", WithDefines(s.VertexSource, defines), WithDefines(s.FragmentSource, defines), s.Blend, s.Tags);
        mVariants[(s, key)] = v;
        return v;
    }

    static string WithDefines(string source, string defines)
    {
        // A missing stage stays missing instead of becoming a source made of defines alone.
        if (string.IsNullOrEmpty(source)) return source;
        // GLSL wants #version ahead of everything else, so the defines go after that line: for
        // "#version 330\n" the insertion point is 13. Without a version line it is 0.
        int end = source.StartsWith("#version", StringComparison.Ordinal) ? source.IndexOf('\n') + 1 : 0;
        return source[..end] + defines + source[end..];
    }

    unsafe FxBinding Binding(Raylib_cs.Shader program, string source)
    {
        if (mBindings.TryGetValue(program.Id, out var b)) return b;
        b = new FxBinding();
        foreach (Match m in sUniform.Matches(source))
        {
            string name = m.Groups[2].Value, type = m.Groups[1].Value;
            // Vertex and fragment source are scanned as one text, so a uniform declared in both is
            // listed once.
            if (sRaylibOwn.Contains(name) || b.Uniforms.Exists(u => u.name == name)) continue;
            int loc = Raylib.GetShaderLocation(program, name);
            // The scan ignores preprocessor branches, so it also finds uniforms that were compiled
            // out or never used; these have no location and are dropped.
            if (loc < 0) continue;
            int slot = -1;
            if (type == "sampler2D" && b.Samplers < 4)
            {
                slot = ++b.Samplers;
                // DrawMesh binds map k to the sampler location stored at MapAlbedo + k. Locs
                // points to native memory shared by copies of the struct, so this write lasts
                // beyond the method. A fifth sampler gets no slot and is skipped.
                program.Locs[(int)ShaderLocationIndex.MapAlbedo + slot] = loc;
            }
            else if (type == "sampler2D") continue;
            b.Uniforms.Add((name, type, loc, slot));
        }
        mBindings[program.Id] = b;
        return b;
    }

    /// <summary>
    /// Runs after DrawFx has cleared the maps and before DrawMesh. Names known to the engine are
    /// handled first, so a material property of the same name does not override them. Returns false
    /// when a sampler would read the current target.
    /// </summary>
    unsafe bool Feed(Raylib_cs.Shader program, FxBinding b, in Item it, Vector4 st)
    {
        var mat = it.Material;
        var r = it.Renderer;
        foreach (var (name, type, loc, slot) in b.Uniforms)
        {
            switch (name)
            {
                case "uvST": Raylib.SetShaderValue(program, loc, st, ShaderUniformDataType.Vec4); continue;
                case "lightDir": Raylib.SetShaderValue(program, loc, LightDirection(), ShaderUniformDataType.Vec3); continue;
                case "lightColor": Raylib.SetShaderValue(program, loc, LightColour(), ShaderUniformDataType.Vec3); continue;
                case "ambient":
                    var amb = RenderSettings.AmbientLight;
                    Raylib.SetShaderValue(program, loc, new Vector3(amb.R, amb.G, amb.B) * RenderSettings.AmbientIntensity, ShaderUniformDataType.Vec3); continue;
                case "viewPos": Raylib.SetShaderValue(program, loc, mFxCamera != null ? mFxCamera.Transform.Position : Vector3.Zero, ShaderUniformDataType.Vec3); continue;
                case "fogColor":
                    var fc = RenderSettings.FogColor;
                    Raylib.SetShaderValue(program, loc, new Vector4(fc.R, fc.G, fc.B, fc.A), ShaderUniformDataType.Vec4); continue;
                case "fogParams":
                    // The last component is 0 with fog off, otherwise the mode, which
                    // FxLitFragment reads as 1 linear, 2 exponential, above that exponential
                    // squared. Linear fog from 10 to 50 at distance 20 keeps (50 - 20) / 40 = 0.75
                    // of the surface colour.
                    var fp = new Vector4(RenderSettings.FogDensity, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.Fog ? (int)RenderSettings.FogMode : 0);
                    Raylib.SetShaderValue(program, loc, fp, ShaderUniformDataType.Vec4); continue;
                case "shadowOn":
                    float on = r.ReceiveShadows && Engine.Rendering.Shader.GetGlobalTexture("ShadowDepthTexture") != null ? 1f : 0f;
                    Raylib.SetShaderValue(program, loc, on, ShaderUniformDataType.Float); continue;
                case "lightmapOn":
                    // At 0 the lit program falls back to the directional light and ambient colour.
                    Raylib.SetShaderValue(program, loc, LightmapSettings.Get(r.LightmapIndex) != null ? 1f : 0f, ShaderUniformDataType.Float); continue;
                case "_LightmapST": Raylib.SetShaderValue(program, loc, r.LightmapScaleOffset, ShaderUniformDataType.Vec4); continue;
                case "_Lightmap": mFxMaterial.Maps[slot].Texture = GpuTextures.Get(LightmapSettings.Get(r.LightmapIndex)); continue;
            }
            switch (type)
            {
                case "mat4":
                    // System.Numerics keeps translation in M41 to M43, while raylib expects it in
                    // M14, M24 and M34, hence the transpose. Matrices come from the global values
                    // alone.
                    Raylib.SetShaderValueMatrix(program, loc, Matrix4x4.Transpose(Engine.Rendering.Shader.GetGlobalMatrix(name)));
                    break;
                case "sampler2D":
                    // A property the material has wins even if its texture is null; the global one
                    // is used when the property is absent.
                    var t = mat.HasProperty(name) ? mat.GetTexture(name) : Engine.Rendering.Shader.GetGlobalTexture(name);
                    if (mTarget != null && t is RenderTexture rt && rt.BackendHandle == mTarget) return false;
                    mFxMaterial.Maps[slot].Texture = GpuTextures.Get(t);
                    break;
                case "float":
                    Raylib.SetShaderValue(program, loc, mat.HasProperty(name) ? mat.GetFloat(name) : Engine.Rendering.Shader.GetGlobalFloat(name), ShaderUniformDataType.Float);
                    break;
                case "int":
                    // Global integers are stored as floats and cut toward zero, so 2.9 gives 2.
                    Raylib.SetShaderValue(program, loc, mat.HasProperty(name) ? mat.GetInt(name) : (int)Engine.Rendering.Shader.GetGlobalFloat(name), ShaderUniformDataType.Int);
                    break;
                default:
                    var v = VectorValue(mat, name);
                    if (type == "vec2") Raylib.SetShaderValue(program, loc, new Vector2(v.X, v.Y), ShaderUniformDataType.Vec2);
                    else if (type == "vec3") Raylib.SetShaderValue(program, loc, new Vector3(v.X, v.Y, v.Z), ShaderUniformDataType.Vec3);
                    else Raylib.SetShaderValue(program, loc, v, ShaderUniformDataType.Vec4);
                    break;
            }
        }
        return true;
    }

    /// <summary>
    /// Tries the material's vector, then its colour, then the global vector. All zeros counts as
    /// not set, so a zero vector on the material yields to the next source.
    /// </summary>
    static Vector4 VectorValue(Engine.Rendering.Material mat, string name)
    {
        var v = mat.GetVector(name);
        if (v != Vector4.Zero) return v;
        var c = mat.GetColor(name);
        if (c.R != 0 || c.G != 0 || c.B != 0 || c.A != 0) return new Vector4(c.R, c.G, c.B, c.A);
        return Engine.Rendering.Shader.GetGlobalVector(name);
    }

    /// <summary>
    /// The direction in which the light travels; the shaders negate it before the dot product.
    /// Without a light the fallback merely keeps it a unit vector, since LightColour is then black.
    /// </summary>
    static Vector3 LightDirection()
    {
        var light = Engine.Rendering.Light.MainDirectional;
        return light != null ? Vector3.Normalize(light.Direction) : new Vector3(0, 0, 1);
    }

    /// <summary>
    /// Intensity is multiplied in here, so a channel of 0.5 at intensity 2 arrives as 1.
    /// </summary>
    static Vector3 LightColour()
    {
        var light = Engine.Rendering.Light.MainDirectional;
        var lc = light != null ? light.Color * light.Intensity : new Engine.Core.Color(0, 0, 0, 1);
        return new Vector3(lc.R, lc.G, lc.B);
    }

    bool FxLitReady()
    {
        if (mFxLitTried) return mFxLit.Id != 0;
        mFxLitTried = true;
        mFxLit = Raylib.LoadShaderFromMemory(WorldShaders.FxLitVertex, WorldShaders.FxLitFragment);
        // When compiling fails raylib can return its default shader, so that id counts as failure
        // too. Resetting the field makes later calls return false and keeps UnloadFx from
        // unloading raylib's own program.
        if (mFxLit.Id == 0 || mFxLit.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("Fog and lightmap program did not compile; lit surfaces draw without them.");
            mFxLit = default;
            return false;
        }
        mFxLitBinding = Binding(mFxLit, WorldShaders.FxLitVertex + "\n" + WorldShaders.FxLitFragment);
        return true;
    }

    /// <summary>
    /// Bindings are keyed by program id, which the driver may hand out again after an unload, so
    /// they must not outlive the programs. Clearing the tried flag lets FxLitReady compile again.
    /// </summary>
    void UnloadFx()
    {
        if (mFxLit.Id != 0) Raylib.UnloadShader(mFxLit);
        mFxLit = default; mFxLitTried = false;
        mBindings.Clear();
        mVariants.Clear();
    }
}
