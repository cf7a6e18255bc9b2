using System.Numerics;

namespace Engine;

public enum LightType { Spot = 0, Directional = 1, Point = 2 }

/// <summary>A light. The world renderer uses the first enabled directional light.</summary>
public sealed class Light : Component
{
    /// <summary>The lights of the world; a world reset starts a new one.</summary>
    internal sealed class State { internal readonly List<Light> All = new(); }
    static List<Light> sAll => EngineState.Current.Lights.All;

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
    /// <summary>The lightmaps of the world; a world reset starts a new one.</summary>
    internal sealed class State
    {
        internal LightmapData[] Lightmaps = Array.Empty<LightmapData>();
        internal LightmapsMode Mode = LightmapsMode.NonDirectional;
    }
    static State S => EngineState.Current.Lightmaps;

    public static LightmapData[] Lightmaps { get => S.Lightmaps; set => S.Lightmaps = value; }
    public static LightmapsMode LightmapsMode { get => S.Mode; set => S.Mode = value; }
}
