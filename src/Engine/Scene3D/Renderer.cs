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

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public class MeshRenderer : Renderer
{
    public Mesh? Mesh => GetComponent<MeshFilter>()?.Mesh;

    public override Bounds Bounds => Mesh is { } m ? Bounds.Transformed(m.Bounds, Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, Vector3.Zero);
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

/// <summary>Draws a sprite as a quad on the object's xy plane, one unit per <see cref="Sprite.PixelsPerUnit"/> pixels.</summary>
/// <remarks>The window draws the sliced and tiled modes as the sprite stretched over the sized quad.</remarks>
public sealed class SpriteRenderer : Renderer
{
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
