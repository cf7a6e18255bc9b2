using System.Runtime.CompilerServices;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.UI;
using PemoClient;

/// <summary>
/// The UI-object helpers: images and sprites. Every helper takes the object's node first; a
/// missing or destroyed object is the caller's error, named after the helper, while a missing
/// component or asset simply means no effect.
/// </summary>
public static partial class TransformExtensions
{
    const string DefaultBundle = "default.ab";

    public static Sprite GetSprite(this Transform t) => Find<Image>(t)?.Sprite;

    public static void SetPercent(this Transform t, float val) { var i = Find<Image>(t); if (i != null) i.FillAmount = val; }
    public static float GetPercent(this Transform t) => Find<Image>(t)?.FillAmount ?? 0f;
    public static void SetAlphaHit(this Transform t, float alpha) { var i = Find<Image>(t); if (i != null) i.AlphaHitTestMinimumThreshold = alpha; }
    public static void SetImageMaterial(this Transform t, Material mat) { var i = Find<Image>(t); if (i != null) i.Material = mat; }
    public static void SetTextMaterial(this Transform t, Material mat) { var x = Find<Text>(t); if (x != null) x.Material = mat; }

    public static void SetSpriteWithStreamingAsset(this Transform t, string assetPath) => SetSpriteWithStreamingAsset(t, assetPath, false);

    /// <summary>Shows a whole packaged picture (already loaded) on the object's image, pivot at its lower-left corner, with the default UI material.</summary>
    public static void SetSpriteWithStreamingAsset(this Transform t, string assetPath, bool nativeSize)
    {
        var image = Find<Image>(t);
        if (image == null) return;
        var tex = AssetManager.Instance.GetTexture2D_StreamingAsset(assetPath);
        if (tex == null) return;
        image.Sprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), System.Numerics.Vector2.Zero);
        // Without the bundle's material the image keeps none of its own: the default UI material.
        image.Material = AssetManager.Instance.GetMaterial(DefaultBundle, "mat_ui_default");
        if (nativeSize) image.SetNativeSize();
    }

    /// <summary>
    /// Gives every image, then every text, of the object and its descendants (inactive ones too)
    /// the gray material or the normal one. When there are images and their material is not
    /// loaded, nothing changes at all.
    /// </summary>
    public static void SetGray(this Transform t, bool isSetGray)
    {
        var o = Need(t);
        var images = o.GetComponentsInChildren<Image>(true);
        if (images.Count > 0)
        {
            var mat = AssetManager.Instance.GetMaterial(DefaultBundle, isSetGray ? "mat_ui_gray" : "mat_ui_default");
            if (mat == null) return;
            foreach (var i in images) i.Material = mat;
        }
        var texts = o.GetComponentsInChildren<Text>(true);
        if (texts.Count == 0) return;
        var textMat = AssetManager.Instance.GetMaterial(DefaultBundle, isSetGray ? "mat_ui_gray" : "mat_default_font");
        if (textMat == null) return;
        foreach (var x in texts) x.Material = textMat;
    }

    public static void SetMeshAtlasSprite(this Transform t, string bundleName, string assetName, float scale)
        => Find<MeshSpriteFixer>(t)?.SetSprite(bundleName, assetName, scale);

    public static void SetMeshAtlasMaterial(this Transform t, Material mat) => Find<MeshSpriteFixer>(t)?.SetMaterial(mat);
}
