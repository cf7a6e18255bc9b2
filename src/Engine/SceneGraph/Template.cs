namespace Engine.SceneGraph;

/// <summary>
/// An object template: a builder registered under a resource path. Instantiating it builds a new
/// object tree in the active scene.
/// </summary>
public sealed class Template
{
    public string Path { get; }
    readonly Func<SceneObject> mBuild;

    public Template(string path, Func<SceneObject> build)
    {
        Path = path ?? "";
        mBuild = build ?? throw new ArgumentNullException(nameof(build));
    }

    public SceneObject Build() => mBuild();

    string mLeafName;
    /// <summary>The last part of <see cref="Path"/> (after its last '/'), made once.</summary>
    public string LeafName
    {
        get
        {
            if (mLeafName == null)
            {
                int slash = Path.LastIndexOf('/');
                mLeafName = slash >= 0 ? Path.Substring(slash + 1) : Path;
            }
            return mLeafName;
        }
    }

    public override string ToString() => Path;
}
