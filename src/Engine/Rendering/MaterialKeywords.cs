namespace Engine;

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
