using Engine.Assets;
using Engine.UI;

/// <summary>An image whose atlas keeps the alpha channel in a separate texture (split alpha).</summary>
public class ImageEtc : Image
{
    Texture2D mAlphaTex;

    /// <summary>The alpha texture; none sets the white texture (opaque alpha).</summary>
    public void SetAlphaTex(Texture2D tex)
    {
        mAlphaTex = tex ?? UITextures.White;
        SetMaterialDirty();
    }

    public Texture2D AlphaTex => mAlphaTex;
    public override Texture2D AlphaTexture => mAlphaTex;
}
