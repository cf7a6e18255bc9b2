namespace Engine.Rendering;

/// <summary>
/// A renderer of a character's mesh. There is no bone deformation on this platform: the mesh
/// is drawn as it is, at its object's pose, and <see cref="SharedMesh"/> can be replaced to
/// change what is worn.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    public Mesh SharedMesh { get => Mesh; set => Mesh = value; }
}
