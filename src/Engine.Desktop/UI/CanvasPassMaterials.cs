using Engine.Assets;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Canvas graphics drawn with their material's shader: a graphic whose material carries a
/// source shader goes out in runs of its own, drawn with that program and its material's values
/// (the split alpha texture included); every other graphic keeps the default UI program.
/// </summary>
public sealed partial class CanvasPass
{
    readonly struct RunStyle
    {
        public readonly Engine.Rendering.Material Material;
        public readonly Engine.Assets.Texture2D Alpha;
        public readonly float Scale;
        public RunStyle(Engine.Rendering.Material m, Engine.Assets.Texture2D a, float scale) { Material = m; Alpha = a; Scale = scale; }
        public bool Same(in RunStyle o) => ReferenceEquals(Material, o.Material) && ReferenceEquals(Alpha, o.Alpha);
    }

    readonly List<RunStyle> mRunStyles = new();
    RunStyle mStyle;

    RunStyle StyleOf(Graphic g)
    {
        var m = g.Material;
        return m != null && m.Shader.HasSource ? new RunStyle(m, g.AlphaTexture, mSf) : default;
    }

    bool BeginStyle(in RunStyle st)
    {
        if (st.Material == null) return false;
        var program = SourceShaders.Get(st.Material.Shader);
        if (program == null) return false; // logged once; the default program draws it
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(program.Shader);
        SourceShaders.Apply(program, st.Material, null, st.Alpha, st.Scale);
        return true;
    }

    static void EndStyle()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    /// <summary>Puts glyphs into the window font's atlas ahead of use (the glyph cache's requests).</summary>
    sealed class GlyphRasterizer : IGlyphRasterizer
    {
        readonly SystemFont mFont;
        public GlyphRasterizer(SystemFont font) { mFont = font; }
        public void Rasterize(int codepoint, int pixelSize, FontStyle style) => mFont.TryGetAtlasGlyph(codepoint, pixelSize, out _);
    }
}
