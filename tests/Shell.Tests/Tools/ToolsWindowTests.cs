/*
 * Renders the tools through a real window and judges them by the colours of chosen pixels in
 * screenshots. Each test opens a window, attaches a scene renderer, adds the camera from Eye and
 * builds its scene; it then alternates Step, which advances a manual clock and runs one frame,
 * with Shot, which saves the picture and loads it back. At and RedNear turn world coordinates into
 * pixels, so the camera set up in Eye and the window size constants have to stay in agreement. The
 * route in WaypointCam is static and is cleared around each test.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Shell.Tests.UI;
using Shell.Tools;

namespace Shell.Tests.Tools;

/// <summary>The developer tools seen in a real window: a buff's loop fading out, the waypoint markers, the skill's animations.</summary>
/// <remarks>The camera sits at the origin looking along +z, orthographic with a half height of 10: 12 pixels a unit,
/// world x to the right and y up, the world origin at the window's centre.</remarks>
public sealed class ToolsWindowTests : IDisposable
{
    private const int W = 320, H = 240;
    private const float PixelsPerUnit = H / 20f;
    /// <summary>
    /// A fresh name for each test instance keeps runs from sharing screenshots or data.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shell-tools-window-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Time moves only when Step advances this clock, so slow rendering cannot shift what a frame
    /// shows.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly EngineHost _host;

    public ToolsWindowTests()
    {
        _host = new EngineHost(new EngineOptions { Clock = _clock, DataPath = Path.Combine(_dir, "data"), ScreenWidth = W, ScreenHeight = H, ConsoleOut = null });
        WaypointCam.waypoints = null;
    }

    /// <summary>
    /// The host goes first because its data path lies inside the directory being deleted. A
    /// deletion that fails with an IOException is ignored, so a file still held open does not fail
    /// a test that passed.
    /// </summary>
    public void Dispose()
    {
        WaypointCam.waypoints = null;
        _host.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    private WindowHost Open(string title) =>
        WindowHost.Open(_host, new WindowOptions { Width = W, Height = H, Title = title, Resizable = false, TargetFrameRate = 0 });

    /// <summary>
    /// The background is opaque black, so a pixel with nothing drawn on it reads as 0. The object
    /// is left where it was created, at the origin, and things to be seen have to be placed at a
    /// positive z.
    /// </summary>
    private static void Eye()
    {
        var camera = new GameObject("eye").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 10;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0, 0, 0, 1);
    }

    /// <summary>
    /// Both triangles run clockwise as seen by the camera looking along +z; keep the index order if
    /// the corners change.
    /// </summary>
    private static Mesh Rectangle(float x0, float y0, float x1, float y1) => new()
    {
        Vertices = [new(x0, y0, 0), new(x1, y0, 0), new(x1, y1, 0), new(x0, y1, 0)],
        Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        Triangles = [0, 2, 1, 0, 3, 2],
    };

    /// <summary>
    /// The clock has to advance before the frame runs, or the frame would still see the old time.
    /// </summary>
    private void Step(WindowHost window, double seconds)
    {
        _clock.Advance(seconds);
        Assert.True(window.RunFrame());
    }

    private Texture2D Shot(WindowHost window, string name)
    {
        var path = Path.Combine(_dir, "shots", name + ".png");
        window.SaveScreenshot(path);
        return Texture2D.FromImageBytes(File.ReadAllBytes(path))!;
    }

    /// <summary>
    /// Image rows count down from the top while world y goes up, hence the flip. World (6, 2.5)
    /// becomes column 160 + 72 = 232 and row 239 - 150 = 89.
    /// </summary>
    private static Color32 At(Texture2D shot, float worldX, float worldY) =>
        shot.GetPixel((int)(W / 2f + worldX * PixelsPerUnit), shot.Height - 1 - (int)(H / 2f + worldY * PixelsPerUnit));

    /// <summary>Whether some pixel within two of the point is red.</summary>
    private static bool RedNear(Texture2D shot, float worldX, float worldY)
    {
        // Wire lines are thin and may land a pixel or so off the computed spot, so a 5 by 5 block
        // is searched. The colour limits accept a red that is slightly off pure.
        int cx = (int)(W / 2f + worldX * PixelsPerUnit), cy = shot.Height - 1 - (int)(H / 2f + worldY * PixelsPerUnit);
        for (int y = cy - 2; y <= cy + 2; y++)
        {
            for (int x = cx - 2; x <= cx + 2; x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.R > 200 && c.G < 50 && c.B < 50)
                {
                    return true;
                }
            }
        }
        return false;
    }

    [WindowFact]
    public void A_fading_buff_dims_its_loop_effect_on_screen_until_it_is_gone()
    {
        using var window = Open("buff fade");
        using var scene = SceneRenderer.Attach(window);
        Eye();
        var holder = new GameObject("buff");
        holder.Transform.Position = new Vector3(0, 0, 10);
        var anchor = new GameObject("effetTr").Transform;
        anchor.SetParent(holder.Transform, false);
        var buff = holder.AddComponent<BuffEdit>();
        // The template stands far off screen; its copy is placed at the anchor.
        var loop = new GameObject("loop");
        loop.Transform.Position = new Vector3(500, 0, 10);
        loop.AddComponent<MeshFilter>().Mesh = Rectangle(-3, -3, 3, 3);
        var tint = new Material(new Shader("Particles/Additive", 3000, [new("RenderType", "Transparent")]));
        // White over a black background makes the red channel equal to alpha times 255, so one
        // pixel reading measures the fade.
        tint.SetColor("_TintColor", new Color(1, 1, 1, 1));
        loop.AddComponent<MeshRenderer>().SharedMaterial = tint;
        buff.type = 0;
        buff.preEffectGo = new GameObject("pre");
        buff.loopEffectGo = loop;
        buff.preEffectTime = 0.5f;
        buff.loopEffectStartTime = 0.25f;
        buff.buffLastTime = 1f;
        buff.loopEffectDestroyDelayTime = 2f;
        Step(window, 0.25);
        buff.PlayBuff();
        // Steps until the fade itself begins, so the first reading is taken on the frame where
        // alpha is still full.
        while (!buff.isFadeOut)
        {
            Step(window, 0.25);
        }
        var brightness = new List<int> { At(Shot(window, "fade0"), 0, 0).R };
        for (int i = 1; i <= 9; i++)
        {
            Step(window, 0.25);
            brightness.Add(At(Shot(window, "fade" + i), 0, 0).R);
        }
        // Alpha falls by an eighth each quarter second; the loop is gone once the two seconds are over.
        int[] expected = [255, 223, 191, 159, 128, 96, 64, 32, 0, 0];
        // A difference of up to 6 levels is allowed for rounding in blending; neighbouring steps
        // of the fade are about 32 apart, so a wrong step still fails.
        Assert.True(expected.Zip(brightness).All(p => Math.Abs(p.First - p.Second) <= 6), "brightness " + string.Join(", ", brightness));
        Assert.False(buff.hasBuff);
    }

    [WindowFact]
    public void Waypoint_markers_show_while_the_holder_draws_them()
    {
        using var window = Open("waypoints");
        using var scene = SceneRenderer.Attach(window);
        Eye();
        var route = new GameObject("route");
        route.Transform.Position = new Vector3(-4, 0, 30);
        var second = new GameObject("p1");
        second.Transform.SetParent(route.Transform, false);
        // Set as a world position after parenting, so the marker stands at x = 4 although its
        // parent is at -4.
        second.Transform.Position = new Vector3(4, 0, 30);
        // The component goes on last, once both points are in place.
        var holder = route.AddComponent<WaypointCam>();

        Step(window, 0.1);
        var shot = Shot(window, "markers");
        Assert.True(RedNear(shot, -4, 0) && RedNear(shot, 4, 0), "the solid markers");
        // Half a unit above the centre is inside the solid sphere of radius 1, and the exact
        // colour shows that it is drawn without shading.
        Assert.Equal(new Color32(255, 0, 0, 255), At(shot, -4, 0.5f));
        // The wire spheres have radius 6, so these points are just inside the top of one circle
        // and the bottom of the other.
        Assert.True(RedNear(shot, -4, 5.8f) && RedNear(shot, 4, -5.8f), "the wire markers' circles");
        // The point (0, 3) is 5 units from each marker's centre, by a 3-4-5 triangle, and so lies
        // within both circles.
        Assert.False(RedNear(shot, 0, 3), "inside the wire circles, off their lines");

        holder.draw = false;
        Step(window, 0.1);
        Assert.False(RedNear(Shot(window, "hidden"), -4, 0));

        // Drawing is switched back on before the component is disabled, so the second blank
        // picture can only come from Enabled.
        holder.draw = true;
        holder.Enabled = false;
        Step(window, 0.1);
        Assert.False(RedNear(Shot(window, "disabled"), 4, 0));
    }

    [WindowFact]
    public void A_skill_plays_the_heros_skill_and_the_enemys_hurt_animation_on_screen()
    {
        using var window = Open("skill");
        using var scene = SceneRenderer.Attach(window);
        Eye();
        // Each model's clips: "idle" a short bar, "skill" a long one, "hurt" a tall one.
        GameObject Model(string name, float x)
        {
            var model = new GameObject(name);
            model.Transform.Position = new Vector3(x, 0, 10);
            var player = model.AddComponent<VertexAnimationPlayer>();
            player.AddClip(new VertexAnimationClip { Name = "idle", FrameCount = 1, Loop = true, Frames = [Rectangle(-0.5f, -1, 0.5f, 1)] });
            player.AddClip(new VertexAnimationClip { Name = "skill", FrameCount = 3, FrameRate = 10, Frames = [Rectangle(-0.5f, -1, 2, 1), Rectangle(-0.5f, -1, 3, 1), Rectangle(-0.5f, -1, 3, 1)] });
            player.AddClip(new VertexAnimationClip { Name = "hurt", FrameCount = 3, FrameRate = 10, Frames = [Rectangle(-0.5f, -1, 0.5f, 4), Rectangle(-0.5f, -1, 0.5f, 4), Rectangle(-0.5f, -1, 0.5f, 4)] });
            player.Play("idle");
            model.AddComponent<MeshFilter>();
            model.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Shader("Unlit/Color"));
            return model;
        }
        Model("hero", -6);
        Model("enemy", 6);
        var editor = new GameObject("skills").AddComponent<SkillEdit>();

        Step(window, 0.05);
        var rest = Shot(window, "rest");
        // The hero's probe is 1.5 units right of its centre: outside the idle bar, which ends at
        // 0.5, and inside the skill bar, which reaches at least 2. The enemy's probe is at height
        // 2.5, above the idle bar's 1 and below the hurt bar's 4.
        Assert.Equal((0, 0), (At(rest, -4.5f, 0).R, At(rest, 6, 2.5f).R));

        editor.PlaySkill(2, new GameObject("pre"), null, null, false, false, false, Vector3.Zero, Vector3.Zero, Vector3.Zero, 0, 0);
        Step(window, 0.05);
        var skill = Shot(window, "skill");
        Assert.Equal((255, 0), (At(skill, -4.5f, 0).R, At(skill, 6, 2.5f).R));

        // The hero's clip lasts 3 frames at 10 a second, or 0.3 seconds, and is still running
        // here, so both probes are lit in the next picture.
        editor.PlayHit();
        Step(window, 0.05);
        var hurt = Shot(window, "hurt");
        Assert.Equal((255, 255), (At(hurt, -4.5f, 0).R, At(hurt, 6, 2.5f).R));

        // Four steps of 0.1 seconds outlast both 0.3 second clips, after which each model must be
        // back in "idle" without being told.
        for (int i = 0; i < 4; i++)
        {
            Step(window, 0.1);
        }
        var idle = Shot(window, "idle again");
        Assert.Equal((0, 0), (At(idle, -4.5f, 0).R, At(idle, 6, 2.5f).R));
    }
}
