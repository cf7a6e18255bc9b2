using System.Numerics;
using Engine.Core;
using Engine.SceneGraph;

namespace Engine.UI;

/// <summary>
/// An outline around a text's glyphs: the canvas pass draws each glyph four more times in
/// <see cref="EffectColor"/>, shifted diagonally by <see cref="EffectDistance"/> (in the text's
/// units), behind the glyphs themselves.
/// </summary>
public sealed class Outline : Component
{
    public Color EffectColor = new(0f, 0f, 0f, 0.5f);
    public Vector2 EffectDistance = new(1f, -1f);
    /// <summary>Whether the outline fades with the text (its alpha times each glyph's alpha).</summary>
    public bool UseGraphicAlpha = true;

    internal override bool WantsUpdate => false;
}
