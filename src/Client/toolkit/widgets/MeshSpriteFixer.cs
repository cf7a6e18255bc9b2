/*
 * Gives each component its own four-corner mesh, made in OnCreate and handed to the filter and any
 * renderer present. SetSprite then rewrites that same mesh, so those references stay valid; it
 * needs OnCreate to have run first. Corner data is staged in static tables and reaches the mesh
 * through CopyIntoMesh.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.SceneGraph;
using PemoClient;

/// <summary>A world-space quad that shows one atlas sprite at its pixel size (100 pixels a unit), anchored at its bottom centre.</summary>
[ScriptHidden]
public class MeshSpriteFixer : Component
{
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    /// <summary>
    /// Two triangles sharing the 0-2 diagonal; both corner tables must keep the order bottom-left,
    /// top-left, top-right, bottom-right.
    /// </summary>
    static readonly int[] MeshIndexes = { 0, 1, 2, 0, 2, 3 };
    static readonly Vector3[] MeshVertices = { new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0) };
    static readonly Vector2[] MeshUV = { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };
#pragma warning restore IDE1006

    MeshFilter mMeshFilter;
    Mesh mMesh;
    MeshRenderer mMeshRenderer;

    public Mesh Mesh => mMesh;

    protected override void OnCreate()
    {
        mMesh = new Mesh { Name = "sprite quad" };
        CopyIntoMesh();
        mMeshFilter = GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>();
        mMeshRenderer = GetComponent<MeshRenderer>();
        mMeshFilter.Mesh = mMesh;
        if (mMeshRenderer != null) mMeshRenderer.Mesh = mMesh;
    }

    public void SetMaterial(Material mat)
    {
        // Looks again for a renderer that was absent at creation; if there is still none, the
        // material is dropped.
        mMeshRenderer ??= GetComponent<MeshRenderer>();
        if (mMeshRenderer != null) mMeshRenderer.SharedMaterial = mat;
    }

    public void SetSprite(string bundleName, string spName, float scale)
    {
        var sp = AssetManager.Instance.GetSprite(bundleName, spName);
        // An unknown sprite leaves the previous quad in place.
        if (sp == null) return;
        var tr = sp.Rect;
        // 0.005 is half of 0.01 because the width is split around x = 0: 200×100 pixels at scale 1
        // span x -1 to 1, y 0 to 1.
        float half = tr.Width * 0.005f * scale, height = tr.Height * 0.01f * scale;
        // The two tables are shared scratch space, filled here and copied into the own mesh.
        lock (MeshVertices)
        {
            MeshVertices[0] = new Vector3(-half, 0, 0); MeshVertices[1] = new Vector3(-half, height, 0);
            MeshVertices[2] = new Vector3(half, height, 0); MeshVertices[3] = new Vector3(half, 0, 0);
            float tw = sp.Texture?.Width ?? 1, th = sp.Texture?.Height ?? 1;
            // Pixel edges become texture fractions: 128 to 192 in a 512-wide texture gives 0.25 to
            // 0.375.
            var min = new Vector2(tr.XMin / tw, tr.YMin / th); var max = new Vector2(tr.XMax / tw, tr.YMax / th);
            MeshUV[0] = new Vector2(min.X, min.Y); MeshUV[1] = new Vector2(min.X, max.Y);
            MeshUV[2] = new Vector2(max.X, max.Y); MeshUV[3] = new Vector2(max.X, min.Y);
            CopyIntoMesh();
        }
    }

    void CopyIntoMesh()
    {
        // Cloned so that the next SetSprite, on whichever instance, cannot alter arrays already
        // handed to this mesh.
        mMesh.Vertices = (Vector3[])MeshVertices.Clone();
        mMesh.Uvs = (Vector2[])MeshUV.Clone();
        mMesh.Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        mMesh.Triangles = (int[])MeshIndexes.Clone();
        mMesh.Apply();
    }
}
