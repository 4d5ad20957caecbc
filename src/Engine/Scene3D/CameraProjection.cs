using System.Numerics;

namespace Engine;

/// <summary>Conversions between world points and a camera's viewport and screen (camera space: x right, y up, +z forward).</summary>
/// <remarks>
/// Viewport: 0 to 1 across the camera's view rectangle, y up; screen: pixels of the camera's target (its texture, or the
/// screen through <see cref="Camera.Rect"/>), origin bottom left. The z of both is the distance in front of the camera.
/// </remarks>
public static class CameraProjection
{
    public static Vector3 WorldToViewportPoint(this Camera camera, Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var v = Vector3.Transform(world, camera.WorldToCameraMatrix);
        var (halfW, halfH) = HalfExtents(camera, v.Z);
        if (halfW == 0f || halfH == 0f)
        {
            return new Vector3(0.5f, 0.5f, v.Z);
        }
        return new Vector3(0.5f + 0.5f * v.X / halfW, 0.5f + 0.5f * v.Y / halfH, v.Z);
    }

    public static Vector3 WorldToScreenPoint(this Camera camera, Vector3 world) => camera.ViewportToScreenPoint(camera.WorldToViewportPoint(world));

    public static Vector3 ViewportToScreenPoint(this Camera camera, Vector3 viewport)
    {
        var px = PixelRect(camera);
        return new Vector3(px.X + viewport.X * px.Width, px.Y + viewport.Y * px.Height, viewport.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels); its direction has length 1.</summary>
    public static (Vector3 Origin, Vector3 Direction) ScreenPointToRay(this Camera camera, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var px = PixelRect(camera);
        float nx = px.Width == 0 ? 0 : (screen.X - px.X) / px.Width * 2f - 1f;
        float ny = px.Height == 0 ? 0 : (screen.Y - px.Y) / px.Height * 2f - 1f;
        var toWorld = camera.Transform.LocalToWorldMatrix;
        if (camera.Orthographic)
        {
            var (w, h) = HalfExtents(camera, 1f);
            var origin = Vector3.Transform(new Vector3(nx * w, ny * h, 0f), toWorld);
            return (origin, Vector3.Normalize(camera.Transform.Forward));
        }
        var (tw, th) = HalfExtents(camera, 1f);
        var direction = Vector3.TransformNormal(new Vector3(nx * tw, ny * th, 1f), toWorld);
        return (camera.Transform.Position, Vector3.Normalize(direction));
    }

    /// <summary>Half the view's width and height at a distance in front of the camera.</summary>
    private static (float W, float H) HalfExtents(Camera camera, float distance)
    {
        float h = camera.Orthographic ? camera.OrthographicSize : distance * MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        return (h * camera.Aspect, h);
    }

    private static Rect PixelRect(Camera camera)
    {
        if (camera.TargetTexture is { } t && EngineObject.IsAlive(t))
        {
            return new Rect(0, 0, t.Width, t.Height);
        }
        var s = camera.GameObject.Host.ScreenState;
        var r = camera.Rect;
        return new Rect(r.X * s.Width, r.Y * s.Height, r.Width * s.Width, r.Height * s.Height);
    }
}
