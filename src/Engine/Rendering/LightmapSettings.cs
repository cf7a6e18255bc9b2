using Engine.Assets;
using Engine.Timing;

namespace Engine.Rendering;

public enum LightmapsMode { NonDirectional = 0, CombinedDirectional = 1 }

/// <summary>One baked lightmap: its colour texture.</summary>
public sealed class LightmapData
{
    public Texture2D LightmapColor;
}

/// <summary>The scene's baked lightmaps; renderers pick one by index.</summary>
public static class LightmapSettings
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

    /// <summary>The lightmap texture of an index, or none.</summary>
    public static Texture2D Get(int index) => index >= 0 && Lightmaps != null && index < Lightmaps.Length ? Lightmaps[index]?.LightmapColor : null;
}
