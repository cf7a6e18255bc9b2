using System.Numerics;

namespace Engine;

public enum LightType { Spot = 0, Directional = 1, Point = 2 }

/// <summary>A light. The world renderer uses the first enabled directional light.</summary>
public sealed class Light : Component
{
    static readonly List<Light> sAll = new();
    static Light() => World.OnReset(() => sAll.Clear());

    public LightType Type = LightType.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    bool mRegistered;

    protected override void OnCreate() { if (!mRegistered) { sAll.Add(this); mRegistered = true; } }
    protected override void OnCloned(Component original) { mRegistered = false; }
    protected override void OnDestroyed() => sAll.Remove(this);

    /// <summary>The first enabled directional light, or none.</summary>
    public static Light MainDirectional
    {
        get
        {
            for (int i = 0; i < sAll.Count; i++)
                if (sAll[i].Type == LightType.Directional && sAll[i].IsActiveAndEnabled) return sAll[i];
            return null;
        }
    }

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;
}

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>Scene-wide lighting and fog values.</summary>
public static partial class RenderSettings
{
    static RenderSettings() => World.OnReset(Reset);
    public static Color AmbientLight = new(0.45f, 0.45f, 0.5f, 1f);
    /// <summary>Factor on the ambient light's colour.</summary>
    public static float AmbientIntensity = 1f;
    public static bool Fog;
    public static FogMode FogMode = FogMode.ExponentialSquared;
    public static Color FogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public static float FogDensity = 0.01f;
    public static float FogStartDistance;
    public static float FogEndDistance = 300f;

    static void Reset()
    {
        AmbientLight = new Color(0.45f, 0.45f, 0.5f, 1f); AmbientIntensity = 1f;
        Fog = false; FogMode = FogMode.ExponentialSquared; FogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        FogDensity = 0.01f; FogStartDistance = 0; FogEndDistance = 300f;
    }
}

public enum LightmapsMode { NonDirectional = 0, CombinedDirectional = 1 }

/// <summary>One baked lightmap: its colour texture.</summary>
public sealed class LightmapData
{
    public Texture2D LightmapColor;
}

/// <summary>The scene's baked lightmaps; renderers pick one by index.</summary>
public static partial class LightmapSettings
{
    static LightmapSettings() => World.OnReset(() => { Lightmaps = Array.Empty<LightmapData>(); LightmapsMode = LightmapsMode.NonDirectional; });
    public static LightmapData[] Lightmaps = Array.Empty<LightmapData>();
    public static LightmapsMode LightmapsMode = LightmapsMode.NonDirectional;
}
