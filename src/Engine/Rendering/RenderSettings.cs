/*
 * Holds the ambient light and fog values of the current world and works out from them how far fog
 * hides a surface. The static properties store nothing themselves: each reads or writes the State
 * that EngineState.Current holds. FogFactor reads the same values, so a change shows in its next
 * result.
 */
using Engine.Core;
using Engine.Timing;

namespace Engine.Rendering;

/// <summary>
/// Numbering starts at 1, so a default FogMode (0) matches no name and FogFactor treats it as
/// ExponentialSquared.
/// </summary>
public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>Scene-wide lighting and fog values.</summary>
public static class RenderSettings
{
    /// <summary>The lighting values of the world; a world reset starts a new one.</summary>
    internal sealed class State
    {
        internal Color AmbientLight = new(0.45f, 0.45f, 0.5f, 1f);
        internal float AmbientIntensity = 1f;
        internal bool Fog;
        internal FogMode FogMode = FogMode.ExponentialSquared;
        internal Color FogColor = new(0.5f, 0.5f, 0.5f, 1f);
        internal float FogDensity = 0.01f;
        internal float FogStartDistance;
        internal float FogEndDistance = 300f;
    }
    /// <summary>
    /// Looked up on each access; a kept reference would go stale once a world reset starts a new
    /// State.
    /// </summary>
    static State S => EngineState.Current.Lighting;

    public static Color AmbientLight { get => S.AmbientLight; set => S.AmbientLight = value; }
    /// <summary>Factor on the ambient light's colour.</summary>
    public static float AmbientIntensity { get => S.AmbientIntensity; set => S.AmbientIntensity = value; }
    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static FogMode FogMode { get => S.FogMode; set => S.FogMode = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }
    public static float FogStartDistance { get => S.FogStartDistance; set => S.FogStartDistance = value; }
    public static float FogEndDistance { get => S.FogEndDistance; set => S.FogEndDistance = value; }

    /// <summary>How much of a surface at <paramref name="distance"/> stays visible (1 no fog, 0 all fog).</summary>
    public static float FogFactor(float distance)
    {
        if (!Fog) return 1f;
        // With the defaults, distance 100 gives exp(-1), about 0.37; Linear gives 200/300, about
        // 0.67. A Linear end not beyond its start means no fog, which also avoids dividing by
        // zero.
        float f = FogMode switch
        {
            FogMode.Linear => FogEndDistance > FogStartDistance ? (FogEndDistance - distance) / (FogEndDistance - FogStartDistance) : 1f,
            FogMode.Exponential => MathF.Exp(-FogDensity * distance),
            _ => MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
        // Linear exceeds 1 before the start distance and drops below 0 past the end.
        return Math.Clamp(f, 0f, 1f);
    }
}
