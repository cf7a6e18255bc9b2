namespace Engine;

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

    public override string ToString() => Path;
}
