namespace Engine.Rendering;

/// <summary>
/// Shaders carried as GLSL source (the shader assets of a bundle) and shader property ids. The
/// backend compiles a source shader the first time it draws with it; when it does not compile,
/// the backend logs once and draws with its own default shader.
/// </summary>
public sealed partial class Shader
{
    /// <summary>GLSL 330 vertex stage; empty uses the backend's default vertex stage.</summary>
    public string VertexSource { get; private set; } = "";
    /// <summary>GLSL 330 fragment stage; empty for the built-in shaders.</summary>
    public string FragmentSource { get; private set; } = "";
    /// <summary>Tags of the shader ("Queue", "RenderType"...).</summary>
    public IReadOnlyDictionary<string, string> Tags { get; private set; } = EmptyTags;
    public bool HasSource => FragmentSource.Length > 0;
    /// <summary>The backend's compiled program; owned by the backend.</summary>
    public object BackendHandle;

    static readonly IReadOnlyDictionary<string, string> EmptyTags = new Dictionary<string, string>();

    /// <summary>Makes a source shader and registers it under its name (a later one of the same name replaces it).</summary>
    public static Shader FromSource(string name, string vertex, string fragment, BlendMode blend, IReadOnlyDictionary<string, string> tags = null)
    {
        var s = new Shader(name, false, blend) { VertexSource = vertex ?? "", FragmentSource = fragment ?? "", Tags = tags ?? EmptyTags };
        lock (sShaders) sShaders[name] = s;
        return s;
    }

    public string GetTag(string key) => key != null && Tags.TryGetValue(key, out var v) ? v : "";

    static readonly Dictionary<string, int> sIds = new(StringComparer.Ordinal);
    static readonly List<string> sIdNames = new();

    /// <summary>A process-wide id for a property name (the same name always gives the same id).</summary>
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

    /// <summary>The name behind an id; empty for an unknown id.</summary>
    public static string PropertyName(int id) { lock (sIds) return id >= 0 && id < sIdNames.Count ? sIdNames[id] : ""; }
}
