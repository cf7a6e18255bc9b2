using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>One vertex of a UI mesh: position in the element's local units, colour, texture coordinates (0,0 bottom-left).</summary>
public struct UIVertex
{
    public Vector2 Position;
    public Color Color;
    public Vector2 UV;
    public UIVertex(Vector2 position, Color color, Vector2 uv) { Position = position; Color = color; UV = uv; }
}

/// <summary>The vertex list and triangles a graphic fills when it is rebuilt.</summary>
public sealed class UIMeshBuilder
{
    public readonly List<UIVertex> Vertices = new();
    public readonly List<int> Indices = new();

    public int VertexCount => Vertices.Count;
    public void Clear() { Vertices.Clear(); Indices.Clear(); }

    public int AddVert(Vector2 position, Color color, Vector2 uv)
    {
        Vertices.Add(new UIVertex(position, color, uv));
        return Vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) { Indices.Add(a); Indices.Add(b); Indices.Add(c); }

    /// <summary>Adds a rectangle with a texture-coordinate rectangle.</summary>
    public void AddQuad(Rect r, Color color, Rect uv)
    {
        int i = AddVert(new Vector2(r.XMin, r.YMin), color, new Vector2(uv.XMin, uv.YMin));
        AddVert(new Vector2(r.XMin, r.YMax), color, new Vector2(uv.XMin, uv.YMax));
        AddVert(new Vector2(r.XMax, r.YMax), color, new Vector2(uv.XMax, uv.YMax));
        AddVert(new Vector2(r.XMax, r.YMin), color, new Vector2(uv.XMax, uv.YMin));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }
}
