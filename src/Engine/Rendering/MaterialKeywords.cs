using Engine.Assets;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>Shader keywords (each switches a variant of the material's shader on) and integer values.</summary>
public sealed partial class Material
{
    List<string> mKeywords;

    public void EnableKeyword(string keyword)
    {
        if (string.IsNullOrEmpty(keyword) || IsKeywordEnabled(keyword)) return;
        (mKeywords ??= new()).Add(keyword);
        KeywordsVersion++;
    }

    public void DisableKeyword(string keyword)
    {
        if (mKeywords != null && mKeywords.Remove(keyword)) KeywordsVersion++;
    }

    public bool IsKeywordEnabled(string keyword) => mKeywords != null && mKeywords.Contains(keyword);

    /// <summary>The keywords switched on, in the order they were enabled.</summary>
    public string[] ShaderKeywords
    {
        get => mKeywords?.ToArray() ?? Array.Empty<string>();
        set { mKeywords = null; KeywordsVersion++; if (value != null) foreach (var k in value) EnableKeyword(k); }
    }

    /// <summary>Changes with every keyword switched (the backend picks its program variant by it).</summary>
    public int KeywordsVersion { get; private set; }

    /// <summary>Integer values are kept as floats, as shaders read them.</summary>
    public void SetInt(string name, int v) => SetFloat(name, v);
    public int GetInt(string name) => (int)GetFloat(name);

    /// <summary>Copies the keywords of another material (copies made from a template keep its variant).</summary>
    internal void CopyKeywordsFrom(Material source)
    {
        mKeywords = source.mKeywords != null ? new List<string>(source.mKeywords) : null;
        KeywordsVersion++;
    }
}

/// <summary>Property access by shader property id (<see cref="Shader.PropertyToID"/>).</summary>
public sealed partial class Material
{
    public void SetColor(int id, Color c) => SetColor(Shader.PropertyName(id), c);
    public Color GetColor(int id) => GetColor(Shader.PropertyName(id));
    public void SetFloat(int id, float v) => SetFloat(Shader.PropertyName(id), v);
    public float GetFloat(int id) => GetFloat(Shader.PropertyName(id));
    public void SetInt(int id, int v) => SetInt(Shader.PropertyName(id), v);
    public int GetInt(int id) => GetInt(Shader.PropertyName(id));
    public void SetTexture(int id, Texture2D t) => SetTexture(Shader.PropertyName(id), t);
    public Texture2D GetTexture(int id) => GetTexture(Shader.PropertyName(id));
}
