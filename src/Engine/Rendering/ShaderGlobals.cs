using System.Numerics;

namespace Engine;

/// <summary>
/// Global shader values by name: every shader that declares a uniform of that name reads it
/// (shadow matrices and textures, say), unless the material sets its own.
/// </summary>
public sealed partial class Shader
{
    static readonly Dictionary<string, Matrix4x4> sGlobalMatrices = new();
    static readonly Dictionary<string, Texture2D> sGlobalTextures = new();
    static readonly Dictionary<string, Vector4> sGlobalVectors = new();
    static readonly Dictionary<string, float> sGlobalFloats = new();
    static int sGlobalVersion;

    static void ClearGlobals()
    {
        sGlobalMatrices.Clear(); sGlobalTextures.Clear(); sGlobalVectors.Clear(); sGlobalFloats.Clear(); sGlobalVersion++;
    }

    /// <summary>Changes whenever a global value is set (the backend re-reads them then).</summary>
    public static int GlobalVersion => sGlobalVersion;

    public static void SetGlobalMatrix(string name, Matrix4x4 m) { EnsureReset(); sGlobalMatrices[name] = m; sGlobalVersion++; }
    public static void SetGlobalTexture(string name, Texture2D t) { EnsureReset(); sGlobalTextures[name] = t; sGlobalVersion++; }
    public static void SetGlobalVector(string name, Vector4 v) { EnsureReset(); sGlobalVectors[name] = v; sGlobalVersion++; }
    public static void SetGlobalFloat(string name, float v) { EnsureReset(); sGlobalFloats[name] = v; sGlobalVersion++; }

    public static bool TryGetGlobalMatrix(string name, out Matrix4x4 m) => sGlobalMatrices.TryGetValue(name, out m);
    public static Matrix4x4 GetGlobalMatrix(string name) => sGlobalMatrices.TryGetValue(name, out var m) ? m : Matrix4x4.Identity;
    public static Texture2D GetGlobalTexture(string name) => sGlobalTextures.TryGetValue(name, out var t) ? t : null;
    public static Vector4 GetGlobalVector(string name) => sGlobalVectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public static float GetGlobalFloat(string name) => sGlobalFloats.TryGetValue(name, out var v) ? v : 0f;

    static bool sResetHooked;
    static void EnsureReset()
    {
        if (sResetHooked) return;
        sResetHooked = true;
        World.OnReset(ClearGlobals);
    }
}
