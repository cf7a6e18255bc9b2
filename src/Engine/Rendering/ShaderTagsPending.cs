namespace Engine;

// Stand-in until source shaders with tags arrive: no shader carries a tag of its own yet.
public sealed partial class Shader
{
    public bool HasSource => false;
    public string GetTag(string key) => "";
}

public sealed partial class Shader
{
    static readonly Dictionary<string, int> sIds = new(StringComparer.Ordinal);
    static readonly List<string> sIdNames = new();

    public static int PropertyToID(string name)
    {
        name ??= "";
        lock (sIds)
        {
            if (sIds.TryGetValue(name, out var id)) return id;
            id = sIdNames.Count;
            sIdNames.Add(name);
            sIds[name] = id;
            return id;
        }
    }

    public static string PropertyName(int id) { lock (sIds) return id >= 0 && id < sIdNames.Count ? sIdNames[id] : ""; }
}
