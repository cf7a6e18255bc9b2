using System.Numerics;
using Engine.Assets;
using Engine.Timing;

namespace Engine.Rendering;

/// <summary>
/// Global shader values by name: every shader that declares a uniform of that name reads it
/// (shadow matrices and textures, say), unless the material sets its own.
/// </summary>
public sealed partial class Shader
{
    /// <summary>
    /// The global values of the world. A world reset starts a new one whose version follows the
    /// old one's, so a backend that cached the old values reads again.
    /// </summary>
    internal sealed class GlobalsState
    {
        internal readonly Dictionary<string, Matrix4x4> Matrices = new();
        internal readonly Dictionary<string, Texture2D> Textures = new();
        internal readonly Dictionary<string, Vector4> Vectors = new();
        internal readonly Dictionary<string, float> Floats = new();
        internal int Version;
        internal GlobalsState(GlobalsState previous) { Version = previous == null ? 0 : previous.Version + 1; }
    }
    static GlobalsState S => EngineState.Current.ShaderGlobals;

    /// <summary>Changes whenever a global value is set (the backend re-reads them then).</summary>
    public static int GlobalVersion => S.Version;

    public static void SetGlobalMatrix(string name, Matrix4x4 m) { S.Matrices[name] = m; S.Version++; }
    public static void SetGlobalTexture(string name, Texture2D t) { S.Textures[name] = t; S.Version++; }
    public static void SetGlobalVector(string name, Vector4 v) { S.Vectors[name] = v; S.Version++; }
    public static void SetGlobalFloat(string name, float v) { S.Floats[name] = v; S.Version++; }

    public static bool TryGetGlobalMatrix(string name, out Matrix4x4 m) => S.Matrices.TryGetValue(name, out m);
    public static Matrix4x4 GetGlobalMatrix(string name) => S.Matrices.TryGetValue(name, out var m) ? m : Matrix4x4.Identity;
    public static Texture2D GetGlobalTexture(string name) => S.Textures.TryGetValue(name, out var t) ? t : null;
    public static Vector4 GetGlobalVector(string name) => S.Vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public static float GetGlobalFloat(string name) => S.Floats.TryGetValue(name, out var v) ? v : 0f;
}
