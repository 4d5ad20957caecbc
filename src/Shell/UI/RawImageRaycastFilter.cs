using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.UI;

/// <summary>Makes a raw image hit-testable only where its texture is opaque (or, reversed, only where it is fully transparent).</summary>
/// <remarks>Any alpha above 0 counts as opaque. Without a texture, or while disabled, every point of the rect is a hit.</remarks>
public class RawImageRaycastFilter : Behaviour, ICanvasRaycastFilter
{
    public bool reversed;

    [NonCloned] public RawImage? rawImage;

    protected override void OnEnable() => rawImage = GetComponent<RawImage>();

    public bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        if (!IsActiveAndEnabled)
        {
            return true;
        }
        var tex = rawImage is not null && IsAlive(rawImage) ? rawImage.MainTexture : null;
        if (tex is null)
        {
            return true;
        }
        var rt = rawImage!.RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, out var local))
        {
            return true;
        }
        var rect = rt.Rect;
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return true;
        }
        float x = local.X + rt.Pivot.X * rect.Width;
        float y = local.Y + rt.Pivot.Y * rect.Height;
        var uv = rawImage.UvRect;
        float u = x / rect.Width * uv.Width + uv.X;
        float v = y / rect.Height * uv.Height + uv.Y;
        float alpha = SampleAlphaBilinear(tex, u, v);
        return reversed ? alpha == 0 : alpha != 0;
    }

    /// <summary>Alpha (0 to 255) at texture coordinates (origin bottom left), blended between the four nearest texel centres, clamped at the edges.</summary>
    internal static float SampleAlphaBilinear(Texture2D tex, float u, float v)
    {
        float fx = u * tex.Width - 0.5f;
        float fy = v * tex.Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        float a00 = Alpha(tex, x0, y0), a10 = Alpha(tex, x0 + 1, y0), a01 = Alpha(tex, x0, y0 + 1), a11 = Alpha(tex, x0 + 1, y0 + 1);
        float bottom = a00 + (a10 - a00) * tx;
        float top = a01 + (a11 - a01) * tx;
        return bottom + (top - bottom) * ty;
    }

    /// <summary>Alpha of the texel in column x, row y counted from the bottom.</summary>
    private static float Alpha(Texture2D tex, int x, int y)
    {
        x = Math.Clamp(x, 0, tex.Width - 1);
        y = Math.Clamp(y, 0, tex.Height - 1);
        return tex.Pixels[((tex.Height - 1 - y) * tex.Width + x) * 4 + 3];
    }
}
