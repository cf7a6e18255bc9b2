/*
 * Passes ambient light values from its callers straight to the global RenderSettings, so a change
 * lasts until something sets them again.
 */
using Engine.Core;
using Engine.Rendering;

namespace PemoClient
{
    /// <summary>Script-facing setters of the scene's ambient light.</summary>
    public static class RenderSettingsUtility
    {
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
        static Color _tempColor = new(0, 0, 0, 1);
#pragma warning restore IDE1006

        /// <summary>
        /// Negative intensities become 0, so -0.5 gives 0; there is no upper limit.
        /// </summary>
        public static void SetAmbientLightIntensity(float intensity) => RenderSettings.AmbientIntensity = Math.Max(0f, intensity);

        public static void SetAmbientLightColor(float r, float g, float b, float a)
        {
            _tempColor = new Color(r, g, b, a);
            RenderSettings.AmbientLight = _tempColor;
        }
    }
}
