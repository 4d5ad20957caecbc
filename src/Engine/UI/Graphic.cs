using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A UI element that draws: it builds a vertex list in its rect transform's local space.</summary>
/// <remarks>
/// Changes mark the graphic dirty; the UI system rebuilds it once in the frame's pre-draw phase: the shared
/// <see cref="VertexHelper"/> is cleared, <see cref="OnPopulateMesh"/> fills it, every enabled
/// <see cref="IMeshModifier"/> on the object edits it in component order, and the result becomes the mesh.
/// The vertex colour is <see cref="Color"/>; <see cref="TintColor"/> (used by transitions) multiplies it when drawn
/// without a rebuild.
/// </remarks>
public abstract class Graphic : UIBehaviour
{
    private static readonly VertexHelper s_vh = new();
    [NonCloned] private readonly List<IMeshModifier> _modifiers = new();
    [NonCloned] private readonly Mesh _mesh = new();
    [NonCloned] internal bool RebuildQueued;
    [NonCloned] private bool _meshValid;
    private Color _color = Color.White;
    private Color _tint = Color.White;
    private bool _raycastTarget = true;

    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; SetVerticesDirty(); } }
    }

    /// <summary>Multiplies the vertex colours when drawn (colour transitions, fades); changing it needs no mesh rebuild.</summary>
    public Color TintColor
    {
        get => _tint;
        set { if (_tint != value) { _tint = value; UISystem.Touch(); } }
    }

    /// <summary>Multiplies the drawn alpha, apart from <see cref="Color"/> and <see cref="TintColor"/>, so that fades and colour transitions do not undo each other.</summary>
    public float FadeAlpha
    {
        get => _fadeAlpha;
        set { if (_fadeAlpha != value) { _fadeAlpha = value; UISystem.Touch(); } }
    }

    private float _fadeAlpha = 1f;

    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>Moves the drawn mesh within its rect without a rebuild (an input field scrolls its text with it).</summary>
    internal Vector2 DrawOffset
    {
        get => _drawOffset;
        set { if (_drawOffset != value) { _drawOffset = value; UISystem.Touch(); } }
    }

    [NonCloned] private Vector2 _drawOffset;

    /// <summary>Whether an enclosing mask clips it.</summary>
    public bool Maskable { get; set; } = true;

    /// <summary>The texture drawn; the white texture when null.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>Position in the canvas's last draw order (back to front), or -1 when not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The last built mesh (valid after the frame's rebuild).</summary>
    public Mesh Mesh => _mesh;

    protected internal override void OnEnable()
    {
        SetAllDirty();
    }

    protected internal override void OnDisable()
    {
        Depth = -1;
        UISystem.Touch();
    }

    protected internal override void OnDestroy() => UISystem.Touch();

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
    }

    public virtual void SetLayoutDirty() => UISystem.Touch();

    public void SetVerticesDirty()
    {
        _meshValid = false;
        UISystem.Touch();
        if (!RebuildQueued && OwnerOrNull is { IsPrototype: false } go)
        {
            RebuildQueued = true;
            UISystem.Of(go.Host).QueueRebuild(this);
        }
    }

    public void SetMaterialDirty() => SetVerticesDirty();

    /// <summary>The mesh spans the rect: a new size needs a new mesh.</summary>
    protected internal override void OnRectTransformDimensionsChange() => SetVerticesDirty();

    /// <summary>Called when the canvas scale factor changed.</summary>
    protected internal virtual void OnCanvasScaleChanged()
    {
    }

    /// <summary>Builds the mesh now.</summary>
    public virtual void Rebuild()
    {
        UpdateGeometry();
        Pack();
        _meshValid = true;
        UISystem.Touch();
    }

    /// <summary>What drawing reads: position, uv and colour only, packed tight for the per-frame copy.</summary>
    private struct PackedVertex
    {
        public Vector3 Position;
        public Vector2 Uv;
        public Color32 Color;
    }

    [NonCloned] private PackedVertex[] _packed = Array.Empty<PackedVertex>();
    [NonCloned] private int[] _packedIndices = Array.Empty<int>();
    [NonCloned] private int _packedCount;
    [NonCloned] private int _packedIndexCount;

    private void Pack()
    {
        var verts = CollectionsMarshal.AsSpan(_mesh.Vertices);
        var tris = CollectionsMarshal.AsSpan(_mesh.Triangles);
        if (_packed.Length < verts.Length)
        {
            _packed = new PackedVertex[verts.Length];
        }
        if (_packedIndices.Length < tris.Length)
        {
            _packedIndices = new int[tris.Length];
        }
        for (int i = 0; i < verts.Length; i++)
        {
            ref readonly var v = ref verts[i];
            _packed[i] = new PackedVertex { Position = v.Position, Uv = v.Uv0, Color = v.Color };
        }
        tris.CopyTo(_packedIndices);
        _packedCount = verts.Length;
        _packedIndexCount = tris.Length;
    }

    protected virtual void UpdateGeometry()
    {
        var vh = s_vh;
        vh.Clear();
        var rt = RectTransform;
        if (rt.Rect.Width >= 0 && rt.Rect.Height >= 0)
        {
            OnPopulateMesh(vh);
        }
        _modifiers.Clear();
        GameObject.GetComponents(_modifiers);
        foreach (var m in _modifiers)
        {
            if (m is not Behaviour b || b.IsActiveAndEnabled)
            {
                m.ModifyMesh(vh);
            }
        }
        vh.FillMesh(_mesh);
    }

    /// <summary>Fills the vertex list; the default draws the rect as one quad of <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = _color;
        AddQuad(vh, r, new Rect(0, 0, 1, 1), c);
    }

    /// <summary>Adds a quad bottom-left, top-left, top-right, bottom-right.</summary>
    protected static void AddQuad(VertexHelper vh, Rect r, Rect uv, Color32 c)
    {
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), c, new Vector2(uv.XMin, uv.YMin));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), c, new Vector2(uv.XMin, uv.YMax));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0), c, new Vector2(uv.XMax, uv.YMax));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), c, new Vector2(uv.XMax, uv.YMin));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    public Rect GetPixelAdjustedRect() => RectTransform.Rect;

    /// <summary>Whether a screen point hits this graphic: inside its rect and accepted by every raycast filter on it and its ancestors up to the canvas.</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        if (!RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint))
        {
            return false;
        }
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            bool isCanvas = false;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is ICanvasRaycastFilter f && (c is not Behaviour b || b.IsActiveAndEnabled) && !f.IsRaycastLocationValid(screenPoint))
                {
                    return false;
                }
                isCanvas |= c is Canvas;
            }
            if (isCanvas)
            {
                break;
            }
        }
        return true;
    }

    /// <summary>Writes the mesh, moved to screen space, into the draw list.</summary>
    internal void EmitInto(DrawList list, Rect? clip, int stencil, BatchKind kind, bool visible, float groupAlpha)
    {
        if (!_meshValid)
        {
            Rebuild();
        }
        var verts = _packed.AsSpan(0, _packedCount);
        var tris = _packedIndices.AsSpan(0, _packedIndexCount);
        if (tris.Length == 0)
        {
            return;
        }
        if (!Maskable && kind == BatchKind.Draw)
        {
            clip = null;
            stencil = 0;
        }
        var m = Transform.LocalToWorldMatrix;
        if (_drawOffset != Vector2.Zero)
        {
            m = Matrix4x4.CreateTranslation(_drawOffset.X, _drawOffset.Y, 0) * m;
        }
        var tint = groupAlpha < 1f ? _tint with { A = _tint.A * groupAlpha } : _tint;
        bool plainTint = tint == Color.White;
        if (!visible)
        {
            tint = Color.Clear;
            plainTint = false;
        }
        int first = list.BeginMesh(MainTexture, verts.Length, tris.Length, clip, stencil, kind, visible);
        var dst = list.VertexRange(first, verts.Length);
        float m11 = m.M11, m12 = m.M12, m21 = m.M21, m22 = m.M22, m31 = m.M31, m32 = m.M32, m41 = m.M41, m42 = m.M42;
        for (int i = 0; i < verts.Length; i++)
        {
            ref readonly var v = ref verts[i];
            var p = v.Position;
            var c = v.Color;
            if (!plainTint)
            {
                c = new Color32((byte)(c.R * tint.R), (byte)(c.G * tint.G), (byte)(c.B * tint.B), (byte)(c.A * MathUtil.Clamp01(tint.A)));
            }
            ref var d = ref dst[i];
            d.Position = new Vector2(p.X * m11 + p.Y * m21 + p.Z * m31 + m41, p.X * m12 + p.Y * m22 + p.Z * m32 + m42);
            d.Uv = v.Uv;
            d.Color = c;
        }
        var idx = list.TakeIndices(tris.Length);
        for (int i = 0; i < tris.Length; i++)
        {
            idx[i] = first + tris[i];
        }
    }
}
