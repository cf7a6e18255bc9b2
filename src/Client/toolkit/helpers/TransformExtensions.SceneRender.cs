using Engine.Assets;
using Engine.Rendering;
using Engine.SceneGraph;

/// <summary>The first renderer's material, shadows and lightmap place; material layering through <see cref="MaterialController"/>.</summary>
public static partial class TransformExtensions
{
    public static void SetRendererMaterial(this Transform t, Material mat)
    {
        var r = Find<Renderer>(t);
        if (r != null) r.Material = mat;
    }

    /// <summary>The renderer's own material (made on first access), or none without a renderer; <paramref name="mat"/> is not used.</summary>
    public static Material GetRendererMaterial(this Transform t, Material mat) => Find<Renderer>(t)?.Material;

    public static void SetCastShadow(this Transform t, bool val)
    {
        var r = Find<Renderer>(t);
        if (r != null) r.ShadowCastingMode = val ? ShadowCastingMode.On : ShadowCastingMode.Off;
    }

    public static void SetReceiveShadow(this Transform t, bool val)
    {
        var r = Find<Renderer>(t);
        if (r != null) r.ReceiveShadows = val;
    }

    /// <summary>The baked lightmap the renderer reads, and its scale (x, y) and offset (z, w) in it.</summary>
    public static void SetLightmapInfo(this Transform t, int index, float x, float y, float z, float w)
    {
        var r = Find<Renderer>(t);
        if (r == null) return;
        sScratchVector4.X = x; sScratchVector4.Y = y; sScratchVector4.Z = z; sScratchVector4.W = w;
        r.LightmapIndex = index;
        r.LightmapScaleOffset = sScratchVector4;
    }

    /// <summary>Switches a shader keyword of a material on or off.</summary>
    public static void SetMaterialKeyword(Material mat, string keyword, bool state)
    {
        if (mat == null) throw new ArgumentNullException(nameof(mat), "TransformExtensions.SetMaterialKeyword: the material is missing");
        if (state) mat.EnableKeyword(keyword); else mat.DisableKeyword(keyword);
    }

    public static void SetCommonMaterial(this Transform t, string name, bool enable) => GetOrAdd<MaterialController>(t).SetCommonMaterial(name, enable);
    public static void SetCommonMaterialColor(this Transform t, string name, int id, float r, float g, float b, float a) => Find<MaterialController>(t)?.SetCommonMaterialColor(name, id, r, g, b, a);
    public static void SetCommonMaterialFloat(this Transform t, string name, int id, float val) => Find<MaterialController>(t)?.SetCommonMaterialFloat(name, id, val);
    public static void SetCommonMaterialInt(this Transform t, string name, int id, int val) => Find<MaterialController>(t)?.SetCommonMaterialInt(name, id, val);
    public static void SetCommonMaterialTex(this Transform t, string name, int id, Texture2D tex) => Find<MaterialController>(t)?.SetCommonMaterialTex(name, id, tex);
    public static void SetMainMaterial(this Transform t, Material mat) => GetOrAdd<MaterialController>(t).SetMainMaterial(mat);
    public static void ClearAllMaterial(this Transform t, bool isDestroy) => Find<MaterialController>(t)?.ClearAllMaterial(isDestroy);
}
