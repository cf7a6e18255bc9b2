using System.Numerics;
using Engine.SceneGraph;
using Engine.UI;
using PemoClient;

public static partial class TransformExtensions
{
    public static void SetSprite(this Transform t, string bundleName, string spName) => SetSprite(t, bundleName, spName, false, false);
    public static void SetSprite(this Transform t, string bundleName, string spName, bool nativeSize) => SetSprite(t, bundleName, spName, nativeSize, false);

    /// <summary>
    /// Gives the object's image the sprite of a loaded atlas bundle (with its split alpha texture
    /// for an <see cref="ImageEtc"/>), optionally at its native size and with the pivot moved to
    /// the sprite's pivot.
    /// </summary>
    public static void SetSprite(this Transform t, string bundleName, string spName, bool nativeSize, bool resetPivot)
    {
        var image = Find<Image>(t);
        if (image == null) return;
        var sp = AssetManager.Instance.GetSprite(bundleName, spName);
        if (sp == null) return;
        image.Sprite = sp;
        if (nativeSize) image.SetNativeSize();
        if (image is ImageEtc etc) etc.SetAlphaTex(AssetManager.Instance.GetAlphaTexture(bundleName, sp.Texture?.Name));
        if (!resetPivot) return;
        var rt = t.Owner.GetComponent<RectTransform>();
        if (rt == null) return;
        // A stretched rectangle has no size offset of its own: its drawn size stands in, and with
        // no size at all the pivot stays where it is rather than becoming infinite.
        var size = rt.SizeDelta;
        var actual = rt.Size;
        float w = size.X != 0 ? size.X : actual.X, h = size.Y != 0 ? size.Y : actual.Y;
        if (w == 0 || h == 0) return;
        var pivotPx = new Vector2(sp.Pivot.X * sp.Rect.Width, sp.Pivot.Y * sp.Rect.Height);
        rt.Pivot = new Vector2(pivotPx.X / w, pivotPx.Y / h);
    }
}
