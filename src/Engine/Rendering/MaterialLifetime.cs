namespace Engine.Rendering;

/// <summary>Whether a material is a bundle's asset, and destroying the copies that are not.</summary>
public sealed partial class Material
{
    /// <summary>Loaded from a bundle and held by it: shared by every user, never destroyed by one.</summary>
    public bool IsAsset { get; internal set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Destroys a material copy: its values go and renderers no longer draw it. A bundle's asset
    /// is left alone (false): other users and the bundle still hold it.
    /// </summary>
    public static bool Destroy(Material m)
    {
        if (m == null || m.IsAsset) return false;
        if (m.IsDestroyed) return true;
        m.IsDestroyed = true;
        m.mColors?.Clear(); m.mFloats?.Clear(); m.mVectors?.Clear(); m.mTextures?.Clear(); m.mMainTexture = null; m.mKeywords = null;
        return true;
    }
}
