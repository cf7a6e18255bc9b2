using System.Numerics;
using Engine.Core;
using Engine.SceneGraph;
using Engine.Timing;

namespace Engine.UI;

/// <summary>
/// Text placed in the game world (not on a canvas): laid out by the text generator with the colour
/// tag, in world units (<see cref="CharacterSize"/> world units per font unit), anchored at the
/// object's position and scaled, moved and faded with its transform and <see cref="Alpha"/>, so
/// an animation of the object animates the text. Optional top-to-bottom gradient and outline.
/// </summary>
public class WorldText : Component
{
    string mText = "";
    TextLayout mLayout;
    int mBuiltSource = -1;

    public int FontSize = 64;
    /// <summary>World units per font unit (100 pixels per world unit: 0.01 draws a font unit as a pixel).</summary>
    public float CharacterSize = 0.01f;
    public TextAnchor Anchor = TextAnchor.MiddleCenter;
    public Color Color = Color.White;
    /// <summary>Colours of the top and bottom of the glyphs; none draws <see cref="Color"/> only.</summary>
    public Color? GradientTop, GradientBottom;
    /// <summary>Colour of the outline drawn around the glyphs; none draws no outline.</summary>
    public Color? OutlineColor = new Color(0.08f, 0.04f, 0.02f, 0.9f);
    /// <summary>Outline thickness in font units.</summary>
    public float OutlineWidth = 3f;
    /// <summary>Overall opacity multiplied into every colour (animations drive it).</summary>
    public float Alpha = 1f;
    /// <summary>Draw order among world texts (higher on top).</summary>
    public int SortingOrder;

    /// <summary>The world texts of the world; a world reset starts a new one.</summary>
    internal sealed class State { internal readonly List<WorldText> All = new(); }
    static List<WorldText> sAll => EngineState.Current.WorldTexts.All;

    internal override bool WantsUpdate => false;

    /// <summary>The text; the layout is made again when it changes.</summary>
    public string Text
    {
        get => mText;
        set { value ??= ""; if (value != mText) { mText = value; mLayout = null; } }
    }

    /// <summary>The glyphs in font units around the anchor point (y up).</summary>
    public TextLayout Layout
    {
        get
        {
            if (mLayout == null || mBuiltSource != TextGenerator.SourceVersion || mLayoutSize != FontSize || mLayoutAnchor != Anchor)
            {
                var s = TextSettings.Default(FontSize);
                s.Color = Color.White;
                s.Alignment = Anchor;
                s.Rect = new Rect(0, 0, 0, 0);
                // The text's own layout, refilled: a pop-up or a score shown again allocates nothing.
                mLayout = TextGenerator.Generate(mText, s, mOwnLayout ??= new TextLayout());
                mBuiltSource = TextGenerator.SourceVersion;
                mLayoutSize = FontSize; mLayoutAnchor = Anchor;
            }
            return mLayout;
        }
    }
    int mLayoutSize; TextAnchor mLayoutAnchor;
    TextLayout mOwnLayout; // never shared with a copy: see OnCloned

    /// <summary>Enabled world texts in drawing order.</summary>
    public static List<WorldText> Visible()
    {
        var list = new List<WorldText>();
        Visible(list);
        return list;
    }

    /// <summary>
    /// The same texts into a list the caller keeps. Texts of equal sorting order keep the order in
    /// which they were enabled (a stable sort), so overlapping texts never swap between frames.
    /// </summary>
    public static void Visible(List<WorldText> into)
    {
        into.Clear();
        lock (sAll)
        {
            foreach (var t in sAll)
            {
                if (!t.IsActiveAndEnabled || t.Alpha <= 0.001f || t.mText.Length == 0) continue;
                int i = into.Count;
                while (i > 0 && into[i - 1].SortingOrder > t.SortingOrder) i--;
                into.Insert(i, t);
            }
        }
    }

    // A copy lays itself out into a layout of its own (the original's stays the original's).
    protected override void OnCloned(Component original) { base.OnCloned(original); mOwnLayout = null; mLayout = null; }

    protected override void OnEnabled() { lock (sAll) if (!sAll.Contains(this)) sAll.Add(this); }
    protected override void OnDisabled() { lock (sAll) sAll.Remove(this); }
    protected override void OnDestroyed() { lock (sAll) sAll.Remove(this); }

    /// <summary>Matrix from font units to the world.</summary>
    public Matrix4x4 FontToWorld => Matrix4x4.CreateScale(CharacterSize) * Transform.LocalToWorld;

    /// <summary>Colour of a glyph's vertex at a height fraction (0 bottom, 1 top), alpha applied.</summary>
    public Color ColourAt(Color tag, float fy)
    {
        var c = GradientTop.HasValue && GradientBottom.HasValue
            ? Color.Lerp(GradientBottom.Value, GradientTop.Value, Math.Clamp(fy, 0f, 1f)) : Color;
        var r = c * tag;
        r.A *= Math.Clamp(Alpha, 0f, 1f);
        return r;
    }
}
