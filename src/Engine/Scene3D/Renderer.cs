using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>Something drawn in the scene: a material, a world box, lightmap placement and a sorting order.</summary>
/// <remarks>Registered with the host's <see cref="SceneRegistry"/> while enabled in an active hierarchy.</remarks>
public abstract class Renderer : Behaviour
{
    private Material? _shared;
    // A copy shares the material it was drawn with and makes its own instance when asked.
    [NonCloned]
    private Material? _instance;

    /// <summary>The material asset itself: a change reaches every renderer that uses it.</summary>
    public Material? SharedMaterial
    {
        get => _shared;
        set
        {
            _shared = value;
            _instance = null;
        }
    }

    /// <summary>This renderer's own copy of the shared material, made on first read.</summary>
    public Material? Material
    {
        get
        {
            if (_instance is null && _shared is not null)
            {
                _instance = new Material(_shared) { Name = _shared.Name + " (Instance)" };
                _shared = _instance;
            }
            return _instance ?? _shared;
        }
        set => SharedMaterial = value;
    }

    /// <summary>Which of the scene's lightmaps lights it; -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the lightmap coordinates.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    public int SortingOrder { get; set; }

    /// <summary>The world box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    protected internal override void OnEnable() => SceneRegistry.Of(GameObject.Host).Add(this);

    protected internal override void OnDisable() => SceneRegistry.Of(GameObject.Host).Remove(this);

    internal override void OnRemoved()
    {
        if (OwnerOrNull is { } go)
        {
            SceneRegistry.Of(go.Host).Remove(this);
        }
        base.OnRemoved();
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, or the current frame of a vertex animation playing on it.</summary>
public class MeshRenderer : Renderer
{
    public Mesh? Mesh => GetComponent<MeshFilter>()?.Mesh;

    /// <summary>The mesh drawn now: the frame shown by the <see cref="VertexAnimationPlayer"/> on this object or an
    /// ancestor when its clip has baked frames, else <see cref="Mesh"/>.</summary>
    public Mesh? DrawnMesh => GetComponentInParent<VertexAnimationPlayer>()?.FrameMesh ?? Mesh;

    public override Bounds Bounds => DrawnMesh is { } m ? Bounds.Transformed(m.Bounds, Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, Vector3.Zero);
}

/// <summary>A terrain: drawn like a mesh, with its own lightmap placement.</summary>
public sealed class Terrain : MeshRenderer
{
}

/// <summary>How a <see cref="SpriteRenderer"/> fills its quad; the numbers are the ones scripts send.</summary>
public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size.</summary>
    Simple = 0,

    /// <summary>The quad of <see cref="SpriteRenderer.Size"/>, the sprite's borders kept and its middle stretched.</summary>
    Sliced = 1,

    /// <summary>The quad of <see cref="SpriteRenderer.Size"/>, the sprite repeated across it.</summary>
    Tiled = 2,
}

/// <summary>One textured rectangle of a drawn sprite: local corners and the texture coordinates at them.</summary>
public readonly record struct SpriteQuad(Vector2 Min, Vector2 Max, Vector2 UvMin, Vector2 UvMax);

/// <summary>Draws a sprite as a quad on the object's xy plane, one unit per <see cref="Sprite.PixelsPerUnit"/> pixels.</summary>
/// <remarks>
/// Sliced keeps the sprite's borders at their size (shrunk evenly when the quad is smaller than both together) and
/// stretches the rest; tiled repeats the whole sprite from the quad's minimum corner, cutting the last row and column.
/// </remarks>
public sealed class SpriteRenderer : Renderer
{
    // Bounds the work a huge tiled size can cause: beyond it the tiles grow instead of multiplying.
    private const int MaxTilesPerAxis = 64;

    private SpriteDrawMode _drawMode;
    private Vector2 _size;
    private Sprite? _sprite;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            if (_drawMode == SpriteDrawMode.Simple)
            {
                _size = NaturalSize(value);
            }
        }
    }

    public SpriteDrawMode DrawMode
    {
        get => _drawMode;
        set
        {
            if (value is < SpriteDrawMode.Simple or > SpriteDrawMode.Tiled)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a draw mode is 0 simple, 1 sliced or 2 tiled");
            }
            _drawMode = value;
        }
    }

    /// <summary>The quad's size in local units for the sliced and tiled modes.</summary>
    /// <remarks>
    /// Kept whatever the mode, so it may be set before the mode is; while simple, a new sprite sets it to the
    /// sprite's own size, which is where a switch to sliced or tiled then starts.
    /// </remarks>
    public Vector2 Size
    {
        get => _size;
        set => _size = Vector2.Max(value, Vector2.Zero);
    }

    public Color Color { get; set; } = new(1, 1, 1, 1);

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>The sprite's quad in local space (min, max).</summary>
    public (Vector2 Min, Vector2 Max) LocalQuad
    {
        get
        {
            if (_sprite is not { } s)
            {
                return (Vector2.Zero, Vector2.Zero);
            }
            var size = _drawMode == SpriteDrawMode.Simple ? NaturalSize(s) : _size;
            var min = -s.Pivot * size;
            return (min, min + size);
        }
    }

    /// <summary>Adds the rectangles to draw, in local space, to <paramref name="into"/>.</summary>
    public void GetQuads(List<SpriteQuad> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (_sprite is not { } s)
        {
            return;
        }
        var (min, max) = LocalQuad;
        var o = s.OuterUV;
        var uvMin = new Vector2(o.X, o.Y);
        var uvMax = new Vector2(o.Z, o.W);
        switch (_drawMode)
        {
            case SpriteDrawMode.Sliced:
                Sliced(s, min, max, into);
                break;
            case SpriteDrawMode.Tiled:
                Tiled(NaturalSize(s), min, max, uvMin, uvMax, into);
                break;
            default:
                into.Add(new SpriteQuad(min, max, uvMin, uvMax));
                break;
        }
    }

    private static void Sliced(Sprite s, Vector2 min, Vector2 max, List<SpriteQuad> into)
    {
        var size = max - min;
        var b = s.Border / s.PixelsPerUnit;
        float kx = b.X + b.Z > size.X && b.X + b.Z > 0 ? size.X / (b.X + b.Z) : 1f;
        float ky = b.Y + b.W > size.Y && b.Y + b.W > 0 ? size.Y / (b.Y + b.W) : 1f;
        Span<float> xs = [min.X, min.X + b.X * kx, max.X - b.Z * kx, max.X];
        Span<float> ys = [min.Y, min.Y + b.Y * ky, max.Y - b.W * ky, max.Y];
        var o = s.OuterUV;
        var i = s.InnerUV;
        Span<float> us = [o.X, i.X, i.Z, o.Z];
        Span<float> vs = [o.Y, i.Y, i.W, o.W];
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (xs[x + 1] > xs[x] && ys[y + 1] > ys[y])
                {
                    into.Add(new SpriteQuad(new(xs[x], ys[y]), new(xs[x + 1], ys[y + 1]), new(us[x], vs[y]), new(us[x + 1], vs[y + 1])));
                }
            }
        }
    }

    private static void Tiled(Vector2 tile, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, List<SpriteQuad> into)
    {
        var size = max - min;
        if (tile.X <= 0 || tile.Y <= 0 || size.X <= 0 || size.Y <= 0)
        {
            return;
        }
        tile = Vector2.Max(tile, size / MaxTilesPerAxis);
        var uvSpan = uvMax - uvMin;
        for (float y0 = 0; y0 < size.Y; y0 += tile.Y)
        {
            float y1 = MathF.Min(y0 + tile.Y, size.Y);
            for (float x0 = 0; x0 < size.X; x0 += tile.X)
            {
                float x1 = MathF.Min(x0 + tile.X, size.X);
                var part = new Vector2((x1 - x0) / tile.X, (y1 - y0) / tile.Y);
                into.Add(new SpriteQuad(min + new Vector2(x0, y0), min + new Vector2(x1, y1), uvMin, uvMin + uvSpan * part));
            }
        }
    }

    private static Vector2 NaturalSize(Sprite? s) => s is null ? Vector2.Zero : new Vector2(s.Rect.Width, s.Rect.Height) / s.PixelsPerUnit;

    public override Bounds Bounds
    {
        get
        {
            var (min, max) = LocalQuad;
            var local = Bounds.FromMinMax(new Vector3(min, 0), new Vector3(max, 0));
            return Bounds.Transformed(local, Transform.LocalToWorldMatrix);
        }
    }
}
