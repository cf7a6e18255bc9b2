using System.Numerics;
using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// A part of a texture drawn by images: its pixel rectangle (origin at the texture's bottom-left
/// corner, y up), its pivot (0..1 of the rectangle) and its nine-slice border in pixels
/// (left, bottom, right, top).
/// </summary>
public sealed class Sprite
{
    public string Name;
    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string name = null)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Name = name ?? texture?.Name ?? "";
    }

    /// <summary>A sprite of the whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture2D texture, Vector4 border = default, string name = null)
        => texture == null ? null : new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, border, name);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
        => texture == null ? null : new Sprite(texture, rect, pivot, pixelsPerUnit, border);

    /// <summary>Texture coordinates of the rectangle (0,0 at the texture's bottom-left).</summary>
    public Rect UV
    {
        get
        {
            if (Texture == null || Texture.Width == 0 || Texture.Height == 0) return new Rect(0, 0, 1, 1);
            return new Rect(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
        }
    }

    public override string ToString() => Name;

    internal static void RegisterFileKind()
    {
        // A PNG under the resources folder loads as a whole-texture sprite.
        Resources.RegisterFileKind<Sprite>(new[] { ".png", ".jpg" }, (path, bytes) =>
        {
            var tex = Texture2D.Decode(System.IO.Path.GetFileNameWithoutExtension(path), bytes);
            return Create(tex);
        });
    }
}
