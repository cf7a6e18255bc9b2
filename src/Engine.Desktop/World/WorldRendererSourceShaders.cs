using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Meshes whose material carries a source shader (the clipped UI effects, say) are drawn with
/// that program; the renderer's property block feeds its uniforms over the material's values.
/// </summary>
public sealed partial class WorldRenderer
{
    Raylib_cs.Material mSourceMaterial;
    int mSourceMaterialContext;

    /// <summary>False when the program is missing (logged once): the caller draws with its own.</summary>
    unsafe bool DrawWithSource(in Item it, GpuMesh gm, Raylib_cs.Texture2D tex, Raylib_cs.Color col, Vector4 st, Matrix4x4 world)
    {
        var program = SourceShaders.Get(it.Material.Shader);
        if (program == null) return false;
        if (mSourceMaterialContext != GpuContext.Generation)
        {
            mSourceMaterial = Raylib.LoadMaterialDefault();
            mSourceMaterialContext = GpuContext.Generation;
        }
        mSourceMaterial.Shader = program.Shader;
        mSourceMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        mSourceMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = col;
        if (program.LocUvST >= 0) Raylib.SetShaderValue(program.Shader, program.LocUvST, st, ShaderUniformDataType.Vec4);
        SourceShaders.Apply(program, it.Material, it.Renderer.PropertyBlock, null, 1f);
        Raylib.DrawMesh(gm.Mesh, mSourceMaterial, world);
        DrawCalls++;
        return true;
    }
}
