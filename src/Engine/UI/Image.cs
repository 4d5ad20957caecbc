using System.Numerics;

namespace Engine.UI;

public enum ImageType
{
    Simple,
    Sliced,
    Tiled,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Draws a sprite (or a plain colour without one): simple, nine-sliced, tiled or filled.</summary>
/// <remarks>
/// Tiled repeats the sprite at its native size from the rect's bottom-left corner, cutting the last row and column; a
/// sprite with borders keeps its corners, repeats its edges along them and its centre both ways. Filled horizontal and
/// vertical cut the quad; radial 360 sweeps clockwise from the top.
/// </remarks>
public class Image : Graphic
{
    private Sprite? _sprite;
    private Sprite? _override;
    private ImageType _type;
    private bool _fillCenter = true;
    private bool _preserveAspect;
    private FillMethod _fillMethod = FillMethod.Horizontal;
    private float _fillAmount = 1f;
    private int _fillOrigin;

    public Sprite? Sprite { get => _sprite; set { if (_sprite != value) { _sprite = value; SetAllDirty(); } } }

    /// <summary>Tag of the atlas that holds <see cref="AtlasSpriteName"/>; with both set the image takes that sprite.</summary>
    /// <remarks>
    /// While the atlas is not loaded the image raises the late atlas request (<see cref="SpriteAtlasManager"/>) when it
    /// is enabled or the names change, draws without a sprite meanwhile, and shows the sprite once the atlas arrives.
    /// </remarks>
    public string AtlasTag { get => _atlasTag; set { if (_atlasTag != (value ?? "")) { _atlasTag = value ?? ""; BindAtlasSprite(); } } }

    /// <summary>Name of the sprite in the atlas <see cref="AtlasTag"/>.</summary>
    public string AtlasSpriteName { get => _atlasSpriteName; set { if (_atlasSpriteName != (value ?? "")) { _atlasSpriteName = value ?? ""; BindAtlasSprite(); } } }

    private string _atlasTag = "";
    private string _atlasSpriteName = "";

    public Sprite? OverrideSprite { get => _override; set { if (_override != value) { _override = value; SetAllDirty(); } } }

    public Sprite? ActiveSprite => _override is not null && IsAlive(_override) ? _override : _sprite is not null && IsAlive(_sprite) ? _sprite : null;

    public ImageType Type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }

    public bool FillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } } }

    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }

    public FillMethod FillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; SetVerticesDirty(); } } }

    /// <summary>0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set { var v = MathUtil.Clamp01(value); if (_fillAmount != v) { _fillAmount = v; SetVerticesDirty(); } }
    }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.</summary>
    public int FillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } } }

    public override Texture2D? MainTexture => ActiveSprite?.Texture;

    protected internal override void OnEnable()
    {
        BindAtlasSprite();
        base.OnEnable();
    }

    /// <summary>Takes the named atlas sprite, asking for its atlas when it is not loaded yet.</summary>
    private void BindAtlasSprite()
    {
        if (_atlasTag.Length == 0 || _atlasSpriteName.Length == 0 || OwnerOrNull is not { IsPrototype: false } || !IsActiveAndEnabled)
        {
            return;
        }
        if (_sprite is not null && IsAlive(_sprite) && _sprite.Name == _atlasSpriteName && _sprite.AtlasTag == _atlasTag)
        {
            return;
        }
        string tag = _atlasTag, name = _atlasSpriteName;
        SpriteAtlasManager.RequestAtlas(tag, atlas =>
        {
            // The answer may come later: the image may be gone or want another sprite by then.
            if (atlas is null || !IsAlive(this) || _atlasTag != tag || _atlasSpriteName != name)
            {
                return;
            }
            if (atlas.GetSprite(name) is { } sprite)
            {
                Sprite = sprite;
            }
        });
    }

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit => (ActiveSprite?.PixelsPerUnit ?? 100f) / (Canvas?.ReferencePixelsPerUnit ?? 100f);

    public bool HasBorder => ActiveSprite is { } s && s.Border != Vector4.Zero;

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is not { } s)
        {
            return;
        }
        float ppu = PixelsPerUnit;
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = new Vector2(s.Rect.Width / ppu, s.Rect.Height / ppu);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = ActiveSprite;
        Color32 c = Color;
        var r = GetPixelAdjustedRect();
        var uv = s is null ? new Vector4(0, 0, 1, 1) : s.OuterUV;
        if (s is not null && _preserveAspect && s.Rect.Height > 0)
        {
            r = FitAspect(r, s.Rect.Width / s.Rect.Height, RectTransform.Pivot);
        }
        switch (_type)
        {
            case ImageType.Sliced when s is not null && HasBorder:
                Sliced(vh, s, r, c);
                break;
            case ImageType.Tiled when s is not null:
                Tiled(vh, s, r, c);
                break;
            case ImageType.Filled:
                Filled(vh, r, uv, c);
                break;
            default:
                AddQuad(vh, r, new Rect(uv.X, uv.Y, uv.Z - uv.X, uv.W - uv.Y), c);
                break;
        }
    }

    private static Rect FitAspect(Rect r, float aspect, Vector2 pivot)
    {
        if (r.Width / MathF.Max(r.Height, 1e-6f) > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    private void Sliced(VertexHelper vh, Sprite s, Rect r, Color32 c)
    {
        var outer = s.OuterUV;
        var inner = s.InnerUV;
        var border = s.Border / PixelsPerUnit;
        // Borders wider than the rect shrink in proportion.
        float bw = border.X + border.Z, bh = border.Y + border.W;
        if (bw > r.Width && bw > 0)
        {
            float k = r.Width / bw;
            border.X *= k;
            border.Z *= k;
        }
        if (bh > r.Height && bh > 0)
        {
            float k = r.Height / bh;
            border.Y *= k;
            border.W *= k;
        }
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + border.X, r.XMax - border.Z, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + border.Y, r.YMax - border.W, r.YMax };
        Span<float> us = stackalloc float[] { outer.X, inner.X, inner.Z, outer.Z };
        Span<float> vs = stackalloc float[] { outer.Y, inner.Y, inner.W, outer.W };
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1)
                {
                    continue;
                }
                AddQuad(vh, Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMax(us[x], vs[y], us[x + 1], vs[y + 1]), c);
            }
        }
    }

    /// <summary>More tiles than this grow the tile, so a tiny sprite over a big rect cannot make an unbounded mesh.</summary>
    public const int MaxTiles = 16384;

    private void Tiled(VertexHelper vh, Sprite s, Rect r, Color32 c)
    {
        var outer = s.OuterUV;
        var inner = s.InnerUV;
        float ppu = PixelsPerUnit;
        var border = s.Border / ppu;
        float tileW = (s.Rect.Width - s.Border.X - s.Border.Z) / ppu, tileH = (s.Rect.Height - s.Border.Y - s.Border.W) / ppu;
        if (tileW <= 0 || tileH <= 0 || r.Width <= 0 || r.Height <= 0)
        {
            AddQuad(vh, r, Rect.MinMax(outer.X, outer.Y, outer.Z, outer.W), c);
            return;
        }
        // Borders wider than the rect shrink in proportion, as sliced ones do.
        float bw = border.X + border.Z, bh = border.Y + border.W;
        if (bw > r.Width)
        {
            float k = r.Width / bw;
            border.X *= k;
            border.Z *= k;
        }
        if (bh > r.Height)
        {
            float k = r.Height / bh;
            border.Y *= k;
            border.W *= k;
        }
        float x0 = r.XMin + border.X, x1 = r.XMax - border.Z, y0 = r.YMin + border.Y, y1 = r.YMax - border.W;
        float cols = MathF.Ceiling((x1 - x0) / tileW), rows = MathF.Ceiling((y1 - y0) / tileH);
        if (cols * rows > MaxTiles)
        {
            float k = MathF.Sqrt(cols * rows / MaxTiles);
            tileW *= k;
            tileH *= k;
        }
        bool hasBorder = s.Border != Vector4.Zero;
        if (!hasBorder || _fillCenter)
        {
            TileArea(vh, Rect.MinMax(x0, y0, x1, y1), tileW, tileH, Rect.MinMax(inner.X, inner.Y, inner.Z, inner.W), c, true, true);
        }
        if (!hasBorder)
        {
            return;
        }
        // Edges repeat along their length; corners stand once.
        TileArea(vh, Rect.MinMax(x0, r.YMin, x1, y0), tileW, tileH, Rect.MinMax(inner.X, outer.Y, inner.Z, inner.Y), c, true, false);
        TileArea(vh, Rect.MinMax(x0, y1, x1, r.YMax), tileW, tileH, Rect.MinMax(inner.X, inner.W, inner.Z, outer.W), c, true, false);
        TileArea(vh, Rect.MinMax(r.XMin, y0, x0, y1), tileW, tileH, Rect.MinMax(outer.X, inner.Y, inner.X, inner.W), c, false, true);
        TileArea(vh, Rect.MinMax(x1, y0, r.XMax, y1), tileW, tileH, Rect.MinMax(inner.Z, inner.Y, outer.Z, inner.W), c, false, true);
        AddCorner(vh, Rect.MinMax(r.XMin, r.YMin, x0, y0), Rect.MinMax(outer.X, outer.Y, inner.X, inner.Y), c);
        AddCorner(vh, Rect.MinMax(x1, r.YMin, r.XMax, y0), Rect.MinMax(inner.Z, outer.Y, outer.Z, inner.Y), c);
        AddCorner(vh, Rect.MinMax(r.XMin, y1, x0, r.YMax), Rect.MinMax(outer.X, inner.W, inner.X, outer.W), c);
        AddCorner(vh, Rect.MinMax(x1, y1, r.XMax, r.YMax), Rect.MinMax(inner.Z, inner.W, outer.Z, outer.W), c);
    }

    private static void AddCorner(VertexHelper vh, Rect r, Rect uv, Color32 c)
    {
        if (r.Width > 0 && r.Height > 0)
        {
            AddQuad(vh, r, uv, c);
        }
    }

    /// <summary>Covers <paramref name="area"/> with copies of <paramref name="uv"/>, repeating along x and/or y; the last copy is cut.</summary>
    private static void TileArea(VertexHelper vh, Rect area, float tileW, float tileH, Rect uv, Color32 c, bool alongX, bool alongY)
    {
        if (area.Width <= 0 || area.Height <= 0)
        {
            return;
        }
        float stepX = alongX ? tileW : area.Width, stepY = alongY ? tileH : area.Height;
        for (float y = area.YMin; y < area.YMax - 1e-4f; y += stepY)
        {
            float y2 = MathF.Min(y + stepY, area.YMax);
            float fv = (y2 - y) / stepY;
            for (float x = area.XMin; x < area.XMax - 1e-4f; x += stepX)
            {
                float x2 = MathF.Min(x + stepX, area.XMax);
                float fu = (x2 - x) / stepX;
                AddQuad(vh, Rect.MinMax(x, y, x2, y2), new Rect(uv.X, uv.Y, uv.Width * fu, uv.Height * fv), c);
            }
        }
    }

    private void Filled(VertexHelper vh, Rect r, Vector4 uv, Color32 c)
    {
        float f = _fillAmount;
        if (f <= 0)
        {
            return;
        }
        var uvr = Rect.MinMax(uv.X, uv.Y, uv.Z, uv.W);
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * f, uw = uvr.Width * f;
                var q = _fillOrigin == 1 ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                var u = _fillOrigin == 1 ? new Rect(uvr.XMax - uw, uvr.Y, uw, uvr.Height) : new Rect(uvr.X, uvr.Y, uw, uvr.Height);
                AddQuad(vh, q, u, c);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * f, uh = uvr.Height * f;
                var q = _fillOrigin == 1 ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                var u = _fillOrigin == 1 ? new Rect(uvr.X, uvr.YMax - uh, uvr.Width, uh) : new Rect(uvr.X, uvr.Y, uvr.Width, uh);
                AddQuad(vh, q, u, c);
                break;
            }
            default:
                Radial(vh, r, uvr, c, f);
                break;
        }
    }

    /// <summary>A fan from the centre, clockwise from twelve o'clock, in steps of at most 10 degrees.</summary>
    private static void Radial(VertexHelper vh, Rect r, Rect uv, Color32 c, float f)
    {
        int steps = Math.Max(1, (int)MathF.Ceiling(36 * f));
        int centre = vh.CurrentVertCount;
        vh.AddVert(new Vector3(r.Center, 0), c, uv.Center);
        for (int i = 0; i <= steps; i++)
        {
            float a = MathF.PI * 2 * f * i / steps;
            // Direction on the unit square's edge, so the fan covers the corners.
            float dx = MathF.Sin(a), dy = MathF.Cos(a);
            float k = 1f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
            float sx = 0.5f + 0.5f * dx * k, sy = 0.5f + 0.5f * dy * k;
            vh.AddVert(new Vector3(r.X + r.Width * sx, r.Y + r.Height * sy, 0), c, new Vector2(uv.X + uv.Width * sx, uv.Y + uv.Height * sy));
            if (i > 0)
            {
                vh.AddTriangle(centre, centre + i, centre + i + 1);
            }
        }
    }
}
