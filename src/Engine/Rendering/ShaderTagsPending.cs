namespace Engine;

// Stand-in until source shaders with tags arrive: no shader carries a tag of its own yet.
public sealed partial class Shader
{
    public bool HasSource => false;
    public string GetTag(string key) => "";
}
