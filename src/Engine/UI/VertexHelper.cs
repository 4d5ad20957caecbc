using System.Numerics;

namespace Engine.UI;

/// <summary>The vertex list a graphic fills and mesh modifiers edit before it is drawn.</summary>
/// <remarks>A quad is four vertices and two triangles 0-1-2 and 2-3-0; its triangle stream is six entries 0, 1, 2, 2, 3, 0.</remarks>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _verts = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _verts.Count;

    public int CurrentIndexCount => _indices.Count;

    public void Clear()
    {
        _verts.Clear();
        _indices.Clear();
    }

    public void AddVert(UIVertex v) => _verts.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _verts.Add(UIVertex.Make(position, color, uv0));

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds four vertices and the triangles 0-1-2 and 2-3-0.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        int start = _verts.Count;
        for (int i = 0; i < 4; i++)
        {
            _verts.Add(quad[i]);
        }
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Every three entries become one triangle of their own vertices.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        int start = _verts.Count;
        for (int i = 0; i + 2 < stream.Count; i += 3)
        {
            _verts.Add(stream[i]);
            _verts.Add(stream[i + 1]);
            _verts.Add(stream[i + 2]);
            AddTriangle(start + i, start + i + 1, start + i + 2);
        }
    }

    /// <summary>One entry per index, in index order (a quad gives its vertices 0, 1, 2, 2, 3, 0).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in _indices)
        {
            stream.Add(_verts[i]);
        }
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _verts[i];

    public void SetUIVertex(UIVertex vertex, int i) => _verts[i] = vertex;

    /// <summary>Direct access for modifiers that edit many vertices.</summary>
    public List<UIVertex> Vertices => _verts;

    public List<int> Indices => _indices;

    public void FillMesh(Mesh mesh)
    {
        mesh.Clear();
        mesh.Vertices.AddRange(_verts);
        mesh.Triangles.AddRange(_indices);
    }
}
