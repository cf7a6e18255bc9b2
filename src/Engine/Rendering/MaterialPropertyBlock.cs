using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Values a renderer draws with on top of its material's, without a material copy of its own.
/// Keys are shader property ids (<see cref="Shader.PropertyToID"/>).
/// </summary>
public sealed class MaterialPropertyBlock
{
    readonly Dictionary<int, float> mFloats = new();
    readonly Dictionary<int, Vector4> mVectors = new();
    readonly Dictionary<int, Color> mColors = new();
    readonly Dictionary<int, Texture2D> mTextures = new();

    public bool IsEmpty => mFloats.Count == 0 && mVectors.Count == 0 && mColors.Count == 0 && mTextures.Count == 0;

    public void Clear() { mFloats.Clear(); mVectors.Clear(); mColors.Clear(); mTextures.Clear(); }

    public void SetFloat(int id, float v) => mFloats[id] = v;
    public void SetVector(int id, Vector4 v) => mVectors[id] = v;
    public void SetColor(int id, Color c) => mColors[id] = c;
    public void SetTexture(int id, Texture2D t) => mTextures[id] = t;
    public void SetFloat(string name, float v) => SetFloat(Shader.PropertyToID(name), v);
    public void SetVector(string name, Vector4 v) => SetVector(Shader.PropertyToID(name), v);

    public float GetFloat(int id) => mFloats.TryGetValue(id, out var v) ? v : 0;
    public Vector4 GetVector(int id) => mVectors.TryGetValue(id, out var v) ? v : Vector4.Zero;
    public Color GetColor(int id) => mColors.TryGetValue(id, out var c) ? c : Color.Clear;
    public Texture2D GetTexture(int id) => mTextures.TryGetValue(id, out var t) ? t : null;
    public bool HasFloat(int id) => mFloats.ContainsKey(id);
    public bool HasVector(int id) => mVectors.ContainsKey(id);

    /// <summary>Copies every value of <paramref name="from"/> into this block (after a clear: a read).</summary>
    public void CopyFrom(MaterialPropertyBlock from)
    {
        Clear();
        if (from == null) return;
        foreach (var kv in from.mFloats) mFloats[kv.Key] = kv.Value;
        foreach (var kv in from.mVectors) mVectors[kv.Key] = kv.Value;
        foreach (var kv in from.mColors) mColors[kv.Key] = kv.Value;
        foreach (var kv in from.mTextures) mTextures[kv.Key] = kv.Value;
    }
}
