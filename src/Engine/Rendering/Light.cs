using System.Numerics;
using Engine.Core;
using Engine.SceneGraph;
using Engine.Timing;

namespace Engine.Rendering;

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
