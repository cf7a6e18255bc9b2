using System.Numerics;
using System.Text.RegularExpressions;
using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Programs of the shaders that bundles carry as GLSL source, compiled on first use. A shader
/// that does not compile is logged once and reported as missing, so its callers draw with
/// their own default program. Uniforms the source declares are fed by name from the material,
/// then from a renderer's property block.
/// </summary>
internal static class SourceShaders
{
    internal sealed class Program
    {
        public Raylib_cs.Shader Shader;
        public bool Failed;
        public int Generation;
        public readonly List<(string name, string type, int loc)> Uniforms = new();
        public int LocScreen = -1;
        public int LocUvST = -1;
    }

    // Names the backend sets itself: raylib's matrices and main texture, our screen figures.
    static readonly HashSet<string> sOwn = new(StringComparer.Ordinal)
    { "mvp", "matModel", "matView", "matProjection", "matNormal", "texture0", "colDiffuse", "_ScreenParams", "uvST" };

    static readonly Regex sUniform = new(@"uniform\s+(float|vec2|vec3|vec4|sampler2D)\s+(\w+)\s*;", RegexOptions.Compiled);

    /// <summary>The compiled program of a source shader, or none when it has no source or does not compile.</summary>
    public static Program Get(Engine.Rendering.Shader s)
    {
        if (s == null || !s.HasSource) return null;
        var p = s.BackendHandle as Program;
        if (p != null && p.Generation == GpuContext.Generation) return p.Failed ? null : p;
        p = new Program { Generation = GpuContext.Generation };
        s.BackendHandle = p;
        var shader = Raylib.LoadShaderFromMemory(s.VertexSource.Length > 0 ? s.VertexSource : null, s.FragmentSource);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            p.Failed = true;
            Log.WarningOnce("shader-compile:" + s.Name, "Shader " + s.Name + " does not compile; drawing with the default shader");
            return null;
        }
        p.Shader = shader;
        p.LocScreen = Raylib.GetShaderLocation(shader, "_ScreenParams");
        p.LocUvST = Raylib.GetShaderLocation(shader, "uvST");
        foreach (Match m in sUniform.Matches(s.VertexSource + "\n" + s.FragmentSource))
        {
            string name = m.Groups[2].Value;
            if (sOwn.Contains(name) || p.Uniforms.Exists(u => u.name == name)) continue;
            int loc = Raylib.GetShaderLocation(shader, name);
            if (loc >= 0) p.Uniforms.Add((name, m.Groups[1].Value, loc));
        }
        return p;
    }

    /// <summary>Sets the declared uniforms from the material, a property block over it, and the screen figures.</summary>
    public static void Apply(Program p, Engine.Rendering.Material mat, MaterialPropertyBlock block, Engine.Assets.Texture2D alpha, float scaleFactor)
    {
        if (p.LocScreen >= 0)
            Raylib.SetShaderValue(p.Shader, p.LocScreen, new Vector4(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), scaleFactor, 0), ShaderUniformDataType.Vec4);
        foreach (var (name, type, loc) in p.Uniforms)
        {
            int id = Engine.Rendering.Shader.PropertyToID(name);
            switch (type)
            {
                case "float":
                    float f = block != null && block.HasFloat(id) ? block.GetFloat(id) : mat?.GetFloat(name) ?? 0f;
                    Raylib.SetShaderValue(p.Shader, loc, f, ShaderUniformDataType.Float);
                    break;
                case "sampler2D":
                    var t = block?.GetTexture(id) ?? mat?.GetTexture(name) ?? (IsAlphaSlot(name) ? alpha : null);
                    Raylib.SetShaderValueTexture(p.Shader, loc, GpuTextures.Get(t));
                    break;
                default:
                    var v = block != null && block.HasVector(id) ? block.GetVector(id) : VectorOf(mat, name);
                    if (type == "vec2") Raylib.SetShaderValue(p.Shader, loc, new Vector2(v.X, v.Y), ShaderUniformDataType.Vec2);
                    else if (type == "vec3") Raylib.SetShaderValue(p.Shader, loc, new Vector3(v.X, v.Y, v.Z), ShaderUniformDataType.Vec3);
                    else Raylib.SetShaderValue(p.Shader, loc, v, ShaderUniformDataType.Vec4);
                    break;
            }
        }
    }

    static bool IsAlphaSlot(string name) => name.Contains("Alpha", StringComparison.Ordinal);

    static Vector4 VectorOf(Engine.Rendering.Material mat, string name)
    {
        if (mat == null) return Vector4.Zero;
        var v = mat.GetVector(name);
        if (v != Vector4.Zero) return v;
        var c = mat.GetColor(name);
        return new Vector4(c.R, c.G, c.B, c.A);
    }
}
