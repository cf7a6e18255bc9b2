namespace Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public class MeshRenderer : Renderer
{
    public Mesh Mesh;
    /// <summary>Lit meshes take the directional light; unlit ones show their colours as they are.</summary>
    public bool ReceiveLight = true;

    protected override void OnCreate()
    {
        base.OnCreate();
        // Added beside a mesh filter: draw the filter's mesh.
        if (Mesh == null && this is not SkinnedMeshRenderer) Mesh = GetComponent<MeshFilter>()?.SharedMesh;
    }
}
