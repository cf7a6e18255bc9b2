using System.Numerics;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.UI;
using PemoClient;

/// <summary>What the login and lobby scenes share: their canvas with its scaler and panel manager.</summary>
public static class LobbyScenes
{
    /// <summary>
    /// The scene's canvas: drawn over the screen, scaled from the 1334 by 750 reference, with a
    /// raycaster and the scene's panel manager.
    /// </summary>
    public static Canvas CreateCanvas(out PanelManager manager)
    {
        var o = new SceneObject("Canvas") { Layer = Layers.UI };
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = UIManager.ResolutionSize;
        o.AddComponent<GraphicRaycaster>();
        manager = o.AddComponent<PanelManager>();
        return canvas;
    }
}
