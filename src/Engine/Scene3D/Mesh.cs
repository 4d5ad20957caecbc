using System.Numerics;

namespace Engine;

/// <summary>Triangles with positions, texture coordinates and a second set for lightmaps.</summary>
public sealed class Mesh : EngineObject
{
    public Vector3[] Vertices { get; set; } = [];

    public Vector2[] Uv { get; set; } = [];

    /// <summary>Lightmap coordinates; empty means <see cref="Uv"/> serves.</summary>
    public Vector2[] Uv2 { get; set; } = [];

    /// <summary>Three indices a triangle, clockwise seen from the front (left-handed).</summary>
    public int[] Triangles { get; set; } = [];

    /// <summary>Moves on every change, so a backend can upload again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public Bounds Bounds
    {
        get
        {
            if (Vertices.Length == 0)
            {
                return default;
            }
            var min = Vertices[0];
            var max = Vertices[0];
            foreach (var v in Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh Cube()
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int b = verts.Count;
            var c = n * 0.5f;
            verts.Add(c - u * 0.5f - v * 0.5f);
            verts.Add(c + u * 0.5f - v * 0.5f);
            verts.Add(c + u * 0.5f + v * 0.5f);
            verts.Add(c - u * 0.5f + v * 0.5f);
            uvs.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            tris.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return new Mesh { Name = "Cube", Vertices = verts.ToArray(), Uv = uvs.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>A flat square of <paramref name="size"/> on the xz plane, facing up.</summary>
    public static Mesh Plane(float size = 10f)
    {
        float h = size * 0.5f;
        return new Mesh
        {
            Name = "Plane",
            Vertices = [new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
    }

    internal override void DestroyNow() => MarkDestroyed();
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }

    public Mesh? SharedMesh
    {
        get => Mesh;
        set => Mesh = value;
    }
}
