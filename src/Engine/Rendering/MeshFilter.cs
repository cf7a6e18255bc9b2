using Engine.SceneGraph;

namespace Engine.Rendering;

/// <summary>Gives a mesh renderer on the same object the mesh to draw.</summary>
public sealed class MeshFilter : Component
{
    Mesh mMesh;
    internal override bool WantsUpdate => false;

    /// <summary>The mesh; setting it hands it to the object's mesh renderer (a mesh renderer added later takes it too).</summary>
    public Mesh Mesh
    {
        get => mMesh;
        set { mMesh = value; var r = GetComponent<MeshRenderer>(); if (r != null && r is not SkinnedMeshRenderer) r.Mesh = value; }
    }

    /// <summary>Same as <see cref="Mesh"/>: the filter's mesh is its own.</summary>
    public Mesh SharedMesh { get => mMesh; set => Mesh = value; }
}
