/*
 * Draws the quads that its parent text cached with a frame count above zero. The parent binds
 * itself and calls SetData with its own list; each mesh build then picks the sprite for the
 * present time and writes its UVs into those shared entries.
 */
using Engine.Assets;
using Engine.UI;
using PemoClient;

/// <summary>The layer over an <see cref="EmojiText"/> that draws its animated emoji, a frame at a time.</summary>
[ScriptExport]
public class EmojiTextModifyer : Image
{
    int mEmojiStartIndex;
    List<EmojiText.UIVertexInfo> mVertexsList;
    EmojiText mParentEmojiText;

    public override Texture2D MainTexture => mParentEmojiText?.AtlasForLayer?.GetMainTexture();

    protected override void OnCreate()
    {
        base.OnCreate();
        mParentEmojiText = Owner.GetComponentInParent<EmojiText>();
    }

    internal void Bind(EmojiText parent) => mParentEmojiText = parent;

    public void SetData(List<EmojiText.UIVertexInfo> vertexsList, int emojiStartIndex)
    {
        mVertexsList = vertexsList;
        mEmojiStartIndex = emojiStartIndex;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UIMeshBuilder mb)
    {
        mb.Clear();
        if (mVertexsList == null || mParentEmojiText == null || mVertexsList.Count == 0) return;
        var atlas = mParentEmojiText.AtlasForLayer;
        foreach (var info in mVertexsList)
        {
            // Plain glyphs and underlines are already in the text's own mesh and would be drawn
            // twice.
            if (info.frameCount <= 0) continue;
            // When the atlas lacks this frame, the quad keeps the UVs it had and is still drawn.
            var sprite = atlas?.GetSprite(EmojiText.SpriteName(info.id, EmojiText.FrameAt(info.frameCount, mEmojiStartIndex)));
            if (sprite != null) EmojiText.SetUV(info.uiVertexs, sprite); // in the cached copy
            EmojiText.AddQuadTo(mb, info.uiVertexs);
        }
    }
}
