using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>One frame's drawing: vertices, triangle indices and batches, in draw order (later on top).</summary>
/// <remarks>
/// Screen space: pixels, origin at the bottom left of the window, y up, one full-screen orthographic view of
/// <see cref="ScreenWidth"/> x <see cref="ScreenHeight"/>. Texture coordinates have (0,0) at the image's bottom left.
/// Backends flip both once when they draw. The buffers are kept between frames, so a rebuild of the same size allocates nothing.
/// </remarks>
public sealed class DrawList
{
    private DrawVertex[] _vertices = new DrawVertex[1024];
    private int[] _indices = new int[1536];
    private DrawBatch[] _batches = new DrawBatch[64];
    private int _vertexCount;
    private int _indexCount;
    private int _batchCount;

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    /// <summary>Colour the frame is cleared with before the batches are drawn.</summary>
    public Color ClearColor { get; set; } = new(0, 0, 0, 1);

    /// <summary>Moves whenever the contents are rebuilt.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertexCount;

    public int IndexCount => _indexCount;

    public int BatchCount => _batchCount;

    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    public ReadOnlySpan<DrawBatch> Batches => _batches.AsSpan(0, _batchCount);

    public ref readonly DrawBatch Batch(int i) => ref _batches[i];

    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
        _batchCount = 0;
        Version++;
    }

    /// <summary>Appends triangles; <paramref name="indices"/> count from 0 within <paramref name="vertices"/>.</summary>
    public void AddTriangles(Texture2D? texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Rect? clip = null, int stencilLevel = 0)
    {
        int baseVertex = BeginMesh(texture, vertices.Length, indices.Length, clip, stencilLevel, BatchKind.Draw);
        vertices.CopyTo(_vertices.AsSpan(baseVertex));
        var dst = _indices.AsSpan(_indexCount, indices.Length);
        for (int i = 0; i < indices.Length; i++)
        {
            dst[i] = indices[i] + baseVertex;
        }
        _indexCount += indices.Length;
    }

    /// <summary>Reserves room for a mesh and opens or extends a batch; the caller writes the vertices with <see cref="WriteVertex"/> and indices with <see cref="WriteIndex"/>.</summary>
    /// <returns>The index of the first reserved vertex.</returns>
    public int BeginMesh(Texture2D? texture, int vertexCount, int indexCount, Rect? clip, int stencilLevel, BatchKind kind, bool showMask = false)
    {
        texture ??= Texture2D.White;
        EnsureVertices(_vertexCount + vertexCount);
        EnsureIndices(_indexCount + indexCount);
        if (kind != BatchKind.Draw || _batchCount == 0 || !CanExtend(ref _batches[_batchCount - 1], texture, clip, stencilLevel))
        {
            if (_batchCount == _batches.Length)
            {
                Array.Resize(ref _batches, _batches.Length * 2);
            }
            _batches[_batchCount++] = new DrawBatch
            {
                Kind = kind,
                Texture = texture,
                IndexStart = _indexCount,
                IndexCount = 0,
                Clip = clip,
                StencilLevel = stencilLevel,
                ShowMask = showMask,
            };
        }
        _batches[_batchCount - 1].IndexCount += indexCount;
        int first = _vertexCount;
        _vertexCount += vertexCount;
        return first;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVertex(int at, in DrawVertex v) => _vertices[at] = v;

    /// <summary>Writes the next index (absolute vertex number) of the mesh opened by <see cref="BeginMesh"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteIndex(int vertex) => _indices[_indexCount++] = vertex;

    /// <summary>The vertices reserved by <see cref="BeginMesh"/>, to write in place.</summary>
    public Span<DrawVertex> VertexRange(int first, int count) => _vertices.AsSpan(first, count);

    /// <summary>The next <paramref name="count"/> indices of the mesh opened by <see cref="BeginMesh"/>, to write in place (absolute vertex numbers).</summary>
    public Span<int> TakeIndices(int count)
    {
        var span = _indices.AsSpan(_indexCount, count);
        _indexCount += count;
        return span;
    }

    /// <summary>Appends one axis-aligned quad.</summary>
    public void AddQuad(Texture2D? texture, Rect rect, Rect uv, Color32 color, Rect? clip = null, int stencilLevel = 0)
    {
        int v = BeginMesh(texture, 4, 6, clip, stencilLevel, BatchKind.Draw);
        _vertices[v] = new DrawVertex(new Vector2(rect.XMin, rect.YMin), new Vector2(uv.XMin, uv.YMin), color);
        _vertices[v + 1] = new DrawVertex(new Vector2(rect.XMin, rect.YMax), new Vector2(uv.XMin, uv.YMax), color);
        _vertices[v + 2] = new DrawVertex(new Vector2(rect.XMax, rect.YMax), new Vector2(uv.XMax, uv.YMax), color);
        _vertices[v + 3] = new DrawVertex(new Vector2(rect.XMax, rect.YMin), new Vector2(uv.XMax, uv.YMin), color);
        WriteIndex(v);
        WriteIndex(v + 1);
        WriteIndex(v + 2);
        WriteIndex(v + 2);
        WriteIndex(v + 3);
        WriteIndex(v);
    }

    private static bool CanExtend(ref DrawBatch last, Texture2D texture, Rect? clip, int stencil) =>
        last.Kind == BatchKind.Draw && ReferenceEquals(last.Texture, texture) && last.Clip == clip && last.StencilLevel == stencil;

    private void EnsureVertices(int n)
    {
        if (n > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(n, _vertices.Length * 2));
        }
    }

    private void EnsureIndices(int n)
    {
        if (n > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(n, _indices.Length * 2));
        }
    }
}
