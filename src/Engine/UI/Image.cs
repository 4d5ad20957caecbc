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

/// <summary>Draws a sprite (or a plain colour without one): simple, nine-sliced or filled.</summary>
/// <remarks>Tiled draws as simple. Filled horizontal and vertical cut the quad; radial 360 sweeps clockwise from the top.</remarks>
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
