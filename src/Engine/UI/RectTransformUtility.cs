using System.Numerics;

namespace Engine.UI;

/// <summary>Conversions between screen points and rect transforms (screen: pixels, origin bottom left, y up).</summary>
public static class RectTransformUtility
{
    /// <summary>The screen point in the rect transform's local plane; false when the transform cannot be inverted.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix4x4.Invert(rt.LocalToWorldMatrix, out var inv))
        {
            local = default;
            return false;
        }
        var p = Vector3.Transform(new Vector3(screenPoint, 0), inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>The screen point in the rect's local plane as seen by <paramref name="camera"/> (null: the screen itself, as for an overlay canvas); false when the camera's ray does not meet the plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        if (camera is null || !EngineObject.IsAlive(camera))
        {
            return ScreenPointToLocalPointInRectangle(rt, screenPoint, out local);
        }
        local = default;
        var (origin, direction) = camera.ScreenPointToRay(screenPoint);
        var normal = rt.Forward;
        float facing = Vector3.Dot(direction, normal);
        if (MathF.Abs(facing) < 1e-6f)
        {
            return false;
        }
        float t = Vector3.Dot(rt.Position - origin, normal) / facing;
        if (t < 0f)
        {
            return false;
        }
        var p = rt.InverseTransformPoint(origin + direction * t);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rt, screenPoint, out var local) && Contains(rt.Rect, local);

    /// <summary>Inclusive on every edge, so a point on the border hits.</summary>
    private static bool Contains(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;

    public static Vector2 WorldToScreenPoint(Vector3 world) => new(world.X, world.Y);

    /// <summary>The screen-space bounding box of a rect transform.</summary>
    public static Rect ScreenRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
