using Engine.Animations;
using Engine.Assets;
using Engine.Collision;
using Engine.Core;
using Engine.Devices;
using Engine.Host;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.UI;

namespace Engine.Timing;

/// <summary>
/// The mutable state of the engine's areas, one object per area, each kept by its area's type.
/// <see cref="World.Reset"/> replaces the whole of it, so an area starts every world from its
/// declared defaults, with nothing to clear by hand and nothing to register.
/// </summary>
internal sealed class EngineState
{
    internal static EngineState Current = new(null);

    internal readonly World.State World = new();
    internal readonly Time.State Time = new();
    internal readonly Resources.State Resources = new();
    internal readonly Input.State Input = new();
    internal readonly SceneManager.State Scenes = new();
    internal readonly Application.State App = new();
    internal readonly Camera.State Cameras = new();
    internal readonly Renderer.State Renderers = new();
    internal readonly Light.State Lights = new();
    internal readonly GL.State Device = new();
    internal readonly RenderSettings.State Lighting = new();
    internal readonly LightmapSettings.State Lightmaps = new();
    internal readonly Shader.GlobalsState ShaderGlobals;
    internal readonly Canvas.State Canvases = new();
    internal readonly WorldText.State WorldTexts = new();
    internal readonly BaseRaycaster.State Raycasters = new();
    internal readonly EventSystem.State Events = new();
    internal readonly InputField.State Fields = new();
    internal readonly Overlay.State Overlay = new();
    internal readonly Tweens.State Tweens = new();
    internal readonly Physics2D.State Colliders2D = new();
    internal readonly Physics.State Physics = new();
    internal readonly SystemInfo.State System = new();
    internal DesktopActivity.State Activity = new();
    internal HostDialog.State Dialog = new();

    EngineState(EngineState previous)
    {
        ShaderGlobals = new Shader.GlobalsState(previous?.ShaderGlobals);
    }

    /// <summary>A new state for every area; the shader globals' version goes on from the old one's.</summary>
    internal static void Renew() => Current = new EngineState(Current);
}
