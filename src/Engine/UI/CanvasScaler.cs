using System.Numerics;
using Engine.SceneGraph;

namespace Engine.UI;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Scale of a root canvas: constant, or from the screen against a reference resolution, blending
/// the width ratio (match 0) and the height ratio (match 1) in log space.
/// </summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode UIScaleMode = ScaleMode.ConstantPixelSize;
    public Vector2 ReferenceResolution = new(800, 600);
    public float MatchWidthOrHeight;
    /// <summary>Factor of the constant-pixel-size mode.</summary>
    public float ScaleFactor = 1f;

    internal override bool WantsUpdate => false;

    public float GetScaleFactor(int screenWidth, int screenHeight)
        => UIScaleMode == ScaleMode.ScaleWithScreenSize
            ? ComputeScaleFactor(new Vector2(screenWidth, screenHeight), ReferenceResolution, MatchWidthOrHeight)
            : (ScaleFactor > 0 ? ScaleFactor : 1f);

    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        match = Math.Clamp(match, 0f, 1f);
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
