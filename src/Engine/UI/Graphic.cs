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

    /// <summary>Called when the canvas scale factor changed.</summary>
    protected internal virtual void OnCanvasScaleChanged()
    {
    }

    /// <summary>Builds the mesh now.</summary>
    public virtual void Rebuild()
    {
        UpdateGeometry();
        _meshValid = true;
        UISystem.Touch();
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
        var verts = CollectionsMarshal.AsSpan(_mesh.Vertices);
        var tris = CollectionsMarshal.AsSpan(_mesh.Triangles);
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
        var tint = groupAlpha < 1f ? _tint with { A = _tint.A * groupAlpha } : _tint;
        bool plainTint = tint == Color.White;
        if (!visible)
        {
            tint = Color.Clear;
            plainTint = false;
        }
        int first = list.BeginMesh(MainTexture, verts.Length, tris.Length, clip, stencil, kind, visible);
        for (int i = 0; i < verts.Length; i++)
        {
            ref readonly var v = ref verts[i];
            var p = v.Position;
            p.X += _drawOffset.X;
            p.Y += _drawOffset.Y;
            var c = v.Color;
            if (!plainTint)
            {
                c = new Color32((byte)(c.R * tint.R), (byte)(c.G * tint.G), (byte)(c.B * tint.B), (byte)(c.A * MathUtil.Clamp01(tint.A)));
            }
            var screen = new Vector2(p.X * m.M11 + p.Y * m.M21 + p.Z * m.M31 + m.M41, p.X * m.M12 + p.Y * m.M22 + p.Z * m.M32 + m.M42);
            list.WriteVertex(first + i, new DrawVertex(screen, v.Uv0, c));
        }
        for (int i = 0; i < tris.Length; i++)
        {
            list.WriteIndex(first + tris[i]);
        }
    }
}
