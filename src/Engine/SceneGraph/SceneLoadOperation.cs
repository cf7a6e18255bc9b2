using Engine.Timing;

namespace Engine.SceneGraph;

/// <summary>A scene load in progress: progress stops at 0.9 until <see cref="AllowActivation"/>.</summary>
public sealed class SceneLoadOperation : IYield
{
    /// <summary>Progress made per frame until the load stops at 0.9.</summary>
    public const float ProgressPerFrame = 0.1f;
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    internal int mFrames, mFramesLoaded;
    internal SceneLoadOperation(string name) { SceneName = name; }
    internal void Fail() { IsDone = true; Progress = 0; }
    public bool KeepWaiting => !IsDone;
}
