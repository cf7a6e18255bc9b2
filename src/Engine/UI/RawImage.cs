/*
 * Draws one texture as a single tinted quad over the object's rectangle; the setters mark the
 * graphic dirty only when a value differs, and OnPopulateMesh reads the current fields.
 */
using Engine.Assets;

namespace Engine.UI;

/// <summary>A texture drawn in a rectangle with a texture-coordinate rectangle.</summary>
public class RawImage : Graphic
{
    Texture2D mTexture;
    Rect mUvRect = new(0, 0, 1, 1);

    public Texture2D Texture { get => mTexture; set { if (mTexture != value) { mTexture = value; SetAllDirty(); } } }
    public Rect UvRect { get => mUvRect; set { if (mUvRect != value) { mUvRect = value; SetVerticesDirty(); } } }
    public override Texture2D MainTexture => mTexture;

    protected override void OnPopulateMesh(UIMeshBuilder mb) => mb.AddQuad(RectTransform.Rect, VertexColor, mUvRect);

    public override void SetNativeSize()
    {
        if (mTexture == null) return;
        // A UV width of 0.5 on a 256-pixel-wide texture gives 128 units.
        RectTransform.SetSizeWithCurrentAnchors(0, mTexture.Width * mUvRect.Width);
        RectTransform.SetSizeWithCurrentAnchors(1, mTexture.Height * mUvRect.Height);
    }
}
