namespace Engine.UI;

/// <summary>Vertices and triangle indices of one graphic, filled by <see cref="VertexHelper.FillMesh"/>.</summary>
public sealed class Mesh
{
    public List<UIVertex> Vertices { get; } = new();

    /// <summary>Three entries a triangle, indexing <see cref="Vertices"/>.</summary>
    public List<int> Triangles { get; } = new();

    public int VertexCount => Vertices.Count;

    public void Clear()
    {
        Vertices.Clear();
        Triangles.Clear();
    }
}
