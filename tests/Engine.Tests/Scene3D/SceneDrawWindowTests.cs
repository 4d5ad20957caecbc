using System.Numerics;
using Engine.Raylib;
using Engine.Tests.Window;

namespace Engine.Tests.Scene3D;

/// <summary>What the scene renderer puts on the screen: particles, vertex-animation frames, named material colours,
/// transparent sorting and depth-only clears, read back by pixels.</summary>
/// <remarks>The camera sits at the origin looking along +z, orthographic with a half height of 5: 24 pixels a unit,
/// world x to the right and y up, the world origin at the window's centre.</remarks>
[Collection("Window")]
public sealed class SceneDrawWindowTests() : WindowTestBase(W, H, "eng-scene-draw")
{
    private const int W = 320, H = 240;
    private const float PixelsPerUnit = H / 10f;

    private static readonly Shader s_alpha = new("Particles/Alpha Blended", 3000, [new("RenderType", "Transparent")]);
    private static readonly Shader s_opaque = new("Unlit/Color", 2000, [new("RenderType", "Opaque")]);

    private ManualClock Clock => (ManualClock)Host.Clock;

    private static Camera EyeCamera(int cullingMask = LayerMask.Everything, float depth = 0, CameraClearFlags clear = CameraClearFlags.SolidColor)
    {
        var eye = new GameObject("eye " + depth);
        var camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 100;
        camera.ClearFlags = clear;
        camera.BackgroundColor = new Color(0, 0, 0, 1);
        camera.CullingMask = cullingMask;
        camera.Depth = depth;
        return camera;
    }

    /// <summary>A rectangle on the xy plane facing the camera, from (x0, y0) to (x1, y1).</summary>
    private static Mesh Rectangle(float x0, float y0, float x1, float y1) => new()
    {
        Vertices = [new(x0, y0, 0), new(x1, y0, 0), new(x1, y1, 0), new(x0, y1, 0)],
        Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        Triangles = [0, 2, 1, 0, 3, 2],
    };

    private static MeshRenderer Quad(string name, Mesh mesh, float z, Material material, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(0, 0, z);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    private static Material Colored(Shader shader, string property, Color color)
    {
        var m = new Material(shader);
        m.SetColor(property, color);
        return m;
    }

    private static Color32 At(Texture2D shot, float worldX, float worldY)
    {
        int x = (int)(W / 2f + worldX * PixelsPerUnit);
        int y = (int)(H / 2f + worldY * PixelsPerUnit);
        return shot.GetPixel(x, shot.Height - 1 - y);
    }

    private static void AssertNear(Color32 expected, Color32 actual, int tolerance = 10) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance, $"expected {expected}, got {actual}");

    private void Step(WindowHost window, double seconds)
    {
        Clock.Advance(seconds);
        Assert.True(window.RunFrame());
    }

    [WindowFact]
    public void Particles_light_the_pixels_where_they_are_and_fade_with_age()
    {
        using var window = OpenWindow("particles");
        using var scene = SceneRenderer.Attach(window);
        EyeCamera();
        var go = new GameObject("sparks");
        var ps = go.AddComponent<ParticleSystem>();
        ps.Stop(); // it played on waking: only the particles emitted here are wanted
        ps.StartSpeed = 0;
        ps.StartSize = 2;
        ps.StartLifetime = 2;
        ps.StartColor = new ParticleColor(new Color(1, 0, 0, 1));
        var fade = new Gradient();
        fade.SetKeys([new(Color.White, 0), new(Color.White, 1)], [new(1, 0), new(0, 1)]);
        ps.ColorOverLifetime = fade;
        go.AddComponent<ParticleSystemRenderer>().SharedMaterial = Colored(s_alpha, "_TintColor", new Color(1, 1, 0, 1));
        foreach (float x in (ReadOnlySpan<float>)[-3, 3])
        {
            go.Transform.Position = new Vector3(x, 1, 10);
            ps.Emit(1);
        }
        Assert.Equal(2, ps.ParticleCount);

        Step(window, 1e-4);
        var young = Shot(window, "young");
        AssertNear(new Color32(255, 0, 0), At(young, -3, 1));
        AssertNear(new Color32(255, 0, 0), At(young, 3, 1.8f));
        AssertNear(new Color32(0, 0, 0), At(young, 0, 1));
        AssertNear(new Color32(0, 0, 0), At(young, 3, 2.3f));

        for (int i = 0; i < 10; i++)
        {
            Step(window, 0.1);
        }
        var older = Shot(window, "older");
        AssertNear(new Color32(128, 0, 0), At(older, -3, 1), 16);
        AssertNear(new Color32(128, 0, 0), At(older, 3, 1), 16);

        for (int i = 0; i < 11; i++)
        {
            Step(window, 0.1);
        }
        Assert.Equal(0, ps.ParticleCount);
        AssertNear(new Color32(0, 0, 0), At(Shot(window, "dead"), -3, 1));
    }

    [WindowFact]
    public void Particles_get_bigger_with_their_size_over_life()
    {
        using var window = OpenWindow("particle size");
        using var scene = SceneRenderer.Attach(window);
        EyeCamera();
        var go = new GameObject("puff");
        go.Transform.Position = new Vector3(0, 0, 10);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Stop(); // it played on waking: only the particles emitted here are wanted
        ps.StartSpeed = 0;
        ps.StartSize = 1;
        ps.StartLifetime = 1;
        ps.SizeOverLifetime = new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 5));
        go.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material(s_alpha);
        ps.Emit(1);
        Step(window, 1e-4);
        Assert.Equal(0, At(Shot(window, "small"), 1.2f, 0).R);
        for (int i = 0; i < 5; i++)
        {
            Step(window, 0.1);
        }
        // Half way: size 3, so 1.2 units off centre is inside.
        Assert.Equal(255, At(Shot(window, "big"), 1.2f, 0).R);
    }

    [WindowFact]
    public void A_particle_shows_its_materials_main_texture_upright()
    {
        using var window = OpenWindow("particle texture");
        using var scene = SceneRenderer.Attach(window);
        EyeCamera();
        // Top row (row 0) red and green, bottom row blue and white.
        var texture = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        texture.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        texture.SetPixel(1, 0, new Color32(0, 255, 0, 255));
        texture.SetPixel(0, 1, new Color32(0, 0, 255, 255));
        texture.SetPixel(1, 1, new Color32(255, 255, 255, 255));
        texture.Apply();
        var go = new GameObject("flake");
        go.Transform.Position = new Vector3(0, 0, 10);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Stop(); // it played on waking: only the particle emitted here is wanted
        ps.StartSpeed = 0;
        ps.StartSize = 4;
        var material = new Material(s_alpha) { MainTexture = texture };
        go.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
        ps.Emit(1);
        Step(window, 1e-4);
        var shot = Shot(window, "textured");
        Assert.Equal(
            [new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), new Color32(255, 255, 255, 255)],
            new[] { At(shot, -1, 1), At(shot, 1, 1), At(shot, -1, -1), At(shot, 1, -1) }.Select(c => c with { A = 255 }).ToArray());
    }

    /// <summary>A half-transparent red particle in front of a half-transparent blue square, the particle enabled first.</summary>
    [WindowTheory]
    [InlineData(0, 128, 64)] // same order: far to near, the near particle blends over the square
    [InlineData(-1, 64, 128)] // a lower sorting order draws first, whatever the distance
    public void Transparent_renderers_sort_by_order_then_far_to_near(int particleOrder, int red, int blue)
    {
        using var window = OpenWindow("sorting");
        using var scene = SceneRenderer.Attach(window);
        EyeCamera();
        var go = new GameObject("near");
        go.Transform.Position = new Vector3(0, 0, 5);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Stop(); // it played on waking: only the particles emitted here are wanted
        ps.StartSpeed = 0;
        ps.StartSize = 4;
        var pr = go.AddComponent<ParticleSystemRenderer>();
        pr.SharedMaterial = Colored(s_alpha, "_TintColor", new Color(1, 0, 0, 0.5f));
        pr.SortingOrder = particleOrder;
        ps.Emit(1);
        Quad("far", Rectangle(-3, -3, 3, 3), 8, Colored(s_alpha, "_Color", new Color(0, 0, 1, 0.5f)));
        Step(window, 1e-4);
        AssertNear(new Color32((byte)red, 0, (byte)blue), At(Shot(window, "sorted"), 0, 0), 6);
    }

    [WindowTheory]
    [InlineData("_Color")]
    [InlineData("_TintColor")]
    public void A_mesh_draws_in_its_named_colour(string property)
    {
        using var window = OpenWindow("colours");
        using var scene = SceneRenderer.Attach(window);
        EyeCamera();
        var r = Quad("quad", Rectangle(-2, -2, 2, 2), 10, Colored(s_opaque, property, new Color(0, 1, 0, 1)));
        Step(window, 1e-4);
        AssertNear(new Color32(0, 255, 0), At(Shot(window, "green"), 0, 0));
        r.Material!.SetColor(property, new Color(1, 0, 1, 1));
        Step(window, 1e-4);
        AssertNear(new Color32(255, 0, 255), At(Shot(window, "magenta"), 0, 0));
    }

    [WindowFact]
    public void A_vertex_animation_changes_the_drawn_silhouette_frame_by_frame()
    {
        using var window = OpenWindow("vertex animation");
        using var scene = SceneRenderer.Attach(window);
        EyeCamera();
        var model = new GameObject("hero");
        var player = model.AddComponent<VertexAnimationPlayer>();
        // "skill": a bar that grows one unit a frame to the right; "idle": a short bar.
        player.AddClip(new VertexAnimationClip
        {
            Name = "skill", FrameCount = 4, FrameRate = 10,
            Frames = [Rectangle(0, -1, 1, 1), Rectangle(0, -1, 2, 1), Rectangle(0, -1, 3, 1), Rectangle(0, -1, 4, 1)],
        });
        player.AddClip(new VertexAnimationClip { Name = "idle", FrameCount = 1, FrameRate = 10, Loop = true, Frames = [Rectangle(0, -1, 0.5f, 1)] });
        var body = new GameObject("body");
        body.Transform.SetParent(model.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 0, 10);
        body.AddComponent<MeshFilter>().Mesh = Rectangle(-1, -1, 0, 1);
        body.AddComponent<MeshRenderer>().SharedMaterial = Colored(s_opaque, "_Color", Color.White);

        Step(window, 1e-4);
        int Width(string name)
        {
            var shot = Shot(window, name);
            int lit = 0;
            for (float x = -2; x < 5; x += 0.25f)
            {
                lit += At(shot, x + 0.125f, 0).R > 128 ? 1 : 0;
            }
            return lit;
        }
        Assert.Equal(4, Width("rest")); // no clip played: the filter's own mesh, x -1..0

        player.Play("skill");
        player.PlayQueued("idle");
        var widths = new List<int>();
        for (int frame = 0; frame < 5; frame++)
        {
            Step(window, frame == 0 ? 1e-4 : 0.1);
            widths.Add(Width("skill" + frame));
        }
        Assert.Equal([4, 8, 12, 16, 2], widths);
    }

    /// <summary>A near green wall on the first camera; a far red square over the left half on the second.</summary>
    [WindowTheory]
    [InlineData(CameraClearFlags.Depth, 255, 0)] // depth cleared: the far square shows over the wall
    [InlineData(CameraClearFlags.Nothing, 0, 255)] // depth kept: the wall hides it
    public void A_depth_only_clear_keeps_the_colour_and_forgets_the_depth(CameraClearFlags second, int leftRed, int leftGreen)
    {
        using var window = OpenWindow("depth clear");
        using var scene = SceneRenderer.Attach(window);
        int front = LayerMask.NameToLayer("SceneUnit");
        EyeCamera(~(1 << front), 0);
        EyeCamera(1 << front, 1, second);
        Quad("wall", Rectangle(-20, -20, 20, 20), 2, Colored(s_opaque, "_Color", new Color(0, 1, 0, 1)));
        Quad("far", Rectangle(-20, -20, 0, 20), 50, Colored(s_opaque, "_Color", new Color(1, 0, 0, 1)), front);
        Step(window, 1e-4);
        var shot = Shot(window, "clear");
        AssertNear(new Color32((byte)leftRed, (byte)leftGreen, 0), At(shot, -3, 0));
        AssertNear(new Color32(0, 255, 0), At(shot, 3, 0));
    }
}
