namespace Engine;

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }
public enum LightmapsMode { NonDirectional = 0, CombinedDirectional = 1 }

/// <summary>Scene fog: the colour that distant surfaces fade into, by distance from the camera.</summary>
public static partial class RenderSettings
{
    public static bool Fog;
    public static FogMode FogMode = FogMode.ExponentialSquared;
    public static Color FogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public static float FogDensity = 0.01f;
    public static float FogStartDistance;
    public static float FogEndDistance = 300f;

    static void ResetFog()
    {
        Fog = false; FogMode = FogMode.ExponentialSquared; FogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        FogDensity = 0.01f; FogStartDistance = 0; FogEndDistance = 300f;
    }

    /// <summary>How much of a surface at <paramref name="distance"/> stays visible (1 no fog, 0 all fog).</summary>
    public static float FogFactor(float distance)
    {
        if (!Fog) return 1f;
        float f = FogMode switch
        {
            FogMode.Linear => FogEndDistance > FogStartDistance ? (FogEndDistance - distance) / (FogEndDistance - FogStartDistance) : 1f,
            FogMode.Exponential => MathF.Exp(-FogDensity * distance),
            _ => MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
        return Math.Clamp(f, 0f, 1f);
    }
}

/// <summary>One lightmap: a colour texture of baked light (non-directional).</summary>
public sealed class LightmapData
{
    public Texture2D LightmapColor;
}

/// <summary>The scene's lightmaps; a renderer names one by its <see cref="Renderer.LightmapIndex"/>.</summary>
public static class LightmapSettings
{
    static LightmapSettings() => World.OnReset(() => { Lightmaps = Array.Empty<LightmapData>(); LightmapsMode = LightmapsMode.NonDirectional; });
    public static LightmapData[] Lightmaps = Array.Empty<LightmapData>();
    public static LightmapsMode LightmapsMode = LightmapsMode.NonDirectional;

    /// <summary>The lightmap texture of an index, or none.</summary>
    public static Texture2D Get(int index) => index >= 0 && Lightmaps != null && index < Lightmaps.Length ? Lightmaps[index]?.LightmapColor : null;
}
