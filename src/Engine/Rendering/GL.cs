using System.Numerics;
using Engine.Timing;

namespace Engine.Rendering;

/// <summary>Switches of the drawing device that hold for whatever draws next.</summary>
public static class GL
{
    /// <summary>The device switches; a world reset starts a new one.</summary>
    internal sealed class State { internal bool InvertCulling; }

    /// <summary>Culls front faces instead of back faces (a mirrored view turns every triangle round).</summary>
    public static bool InvertCulling { get => EngineState.Current.Device.InvertCulling; set => EngineState.Current.Device.InvertCulling = value; }

    /// <summary>
    /// A projection in the device's form. This device keeps clip space from −1 to 1 in depth and
    /// stores render targets bottom row first, as it draws the screen: nothing to convert either
    /// way, so the same matrix comes back for a texture as for the screen.
    /// </summary>
    public static Matrix4x4 GetGPUProjectionMatrix(Matrix4x4 projection, bool renderIntoTexture) => projection;
}
