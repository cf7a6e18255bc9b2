namespace Engine;

public static partial class RenderSettings
{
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

public static partial class LightmapSettings
{
    /// <summary>The lightmap texture of an index, or none.</summary>
    public static Texture2D Get(int index) => index >= 0 && Lightmaps != null && index < Lightmaps.Length ? Lightmaps[index]?.LightmapColor : null;
}
