using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The camera a UI canvas is rendered by, with the settings of every camera (orthographic and
/// clearing depth only unless told otherwise). The backend draws canvases in their own pass, so
/// only the placement values and the clear of a solid-colour camera take effect.
/// </summary>
public sealed class UICamera : CameraSettings
{
    public UICamera()
    {
        Orthographic = true;
        ClearFlags = CameraClearFlags.Depth;
        BackgroundColor = Color.White;
        AllowHDR = false;
        AllowMSAA = false;
        UseOcclusionCulling = false;
    }

    internal override bool WantsUpdate => false;
}
