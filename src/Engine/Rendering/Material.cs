using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.Rendering;

public enum BlendMode { Opaque, Alpha, Additive }

/// <summary>
/// A material: a shader and named values. The main colour is "_Color", the main texture
/// "_MainTex" with its offset and scale. Transparent shaders draw after opaque ones, back to front.
/// </summary>
public sealed partial class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTexProperty = "_MainTex";

    public string Name = "";
    Shader mShader;
    int mRenderQueue = -1;
    // Named values beyond the main colour and texture, made on the first set: most materials have
    // none, and every effect instance copies its material.
    Dictionary<string, Color> mColors;
    Dictionary<string, float> mFloats;
    Dictionary<string, Vector4> mVectors;
    Dictionary<string, Texture2D> mTextures;
    /// <summary>Main colour kept apart from the table so the renderer reads it without a lookup.</summary>
    Color mColor = Color.White;
    Texture2D mMainTexture;
    public Vector2 MainTextureOffset = Vector2.Zero;
    public Vector2 MainTextureScale = Vector2.One;
    /// <summary>Both faces are drawn (no back-face culling), opaque or not.</summary>
    public bool DoubleSided;

    public Material(string shaderName) : this(Shader.Find(shaderName)) { }
    public Material(Shader shader) { mShader = shader ?? Shader.Find("Standard"); }

    /// <summary>A copy of another material (its own values from now on).</summary>
    public Material(Material source)
    {
        if (source == null) { mShader = Shader.Find("Standard"); return; }
        Name = source.Name; mShader = source.mShader; mRenderQueue = source.mRenderQueue;
        if (source.mColors != null) mColors = new(source.mColors);
        if (source.mFloats != null) mFloats = new(source.mFloats);
        if (source.mVectors != null) mVectors = new(source.mVectors);
        if (source.mTextures != null) mTextures = new(source.mTextures);
        mColor = source.mColor; mMainTexture = source.mMainTexture;
        MainTextureOffset = source.MainTextureOffset; MainTextureScale = source.MainTextureScale;
        DoubleSided = source.DoubleSided;
        if (source.mKeywords != null) CopyKeywordsFrom(source);
    }

    /// <summary>Takes every value of <paramref name="source"/> again, keeping its own tables (nothing allocated once they have room).</summary>
    internal void ResetFrom(Material source)
    {
        mShader = source.mShader; mRenderQueue = source.mRenderQueue;
        mColor = source.mColor; mMainTexture = source.mMainTexture;
        MainTextureOffset = source.MainTextureOffset; MainTextureScale = source.MainTextureScale;
        DoubleSided = source.DoubleSided;
        Refill(ref mColors, source.mColors);
        Refill(ref mFloats, source.mFloats);
        Refill(ref mVectors, source.mVectors);
        Refill(ref mTextures, source.mTextures);
        if (source.mKeywords != null || mKeywords != null) CopyKeywordsFrom(source);
    }

    static void Refill<T>(ref Dictionary<string, T> table, Dictionary<string, T> from)
    {
        if (from == null) { table?.Clear(); return; }
        table ??= new();
        table.Clear();
        foreach (var kv in from) table[kv.Key] = kv.Value;
    }

    public Shader Shader { get => mShader; set => mShader = value ?? Shader.Find("Standard"); }

    /// <summary>Drawing order: 2000 opaque, 3000 transparent by default; a set value wins.</summary>
    public int RenderQueue { get => mRenderQueue >= 0 ? mRenderQueue : mShader.RenderQueue; set => mRenderQueue = value; }
    public bool IsTransparent => mShader.Blend != BlendMode.Opaque || RenderQueue >= 2500;

    public Color Color { get => mColor; set => mColor = value; }
    public Texture2D MainTexture { get => mMainTexture; set => mMainTexture = value; }
    public float Alpha { get => mColor.A; set => mColor.A = value; }

    public void SetColor(string name, Color c) { if (name == ColorProperty) mColor = c; else (mColors ??= new())[name] = c; }
    public Color GetColor(string name) => name == ColorProperty ? mColor : mColors != null && mColors.TryGetValue(name, out var c) ? c : Color.Clear;
    public void SetTexture(string name, Texture2D t) { if (name == MainTexProperty) mMainTexture = t; else (mTextures ??= new())[name] = t; }
    public Texture2D GetTexture(string name) => name == MainTexProperty ? mMainTexture : mTextures != null && mTextures.TryGetValue(name, out var t) ? t : null;
    public void SetFloat(string name, float v) => (mFloats ??= new())[name] = v;
    public float GetFloat(string name) => mFloats != null && mFloats.TryGetValue(name, out var v) ? v : 0;
    public void SetVector(string name, Vector4 v) => (mVectors ??= new())[name] = v;
    public Vector4 GetVector(string name) => mVectors != null && mVectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public bool HasProperty(string name) => name == ColorProperty || name == MainTexProperty
        || (mColors?.ContainsKey(name) ?? false) || (mFloats?.ContainsKey(name) ?? false) || (mVectors?.ContainsKey(name) ?? false) || (mTextures?.ContainsKey(name) ?? false);

    public override string ToString() => Name + " (" + mShader.Name + ")";
}
