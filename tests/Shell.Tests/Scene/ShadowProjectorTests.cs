/*
 * Checks that ShadowProjector fits an orthographic light camera around the registered casters and
 * passes the result to its Projector, and that ShadowUtils places such a camera correctly.
 * MakeShadow builds the component and steps once so that its camera and texture exist; Caster
 * makes cubes of known size, so the expected boxes can be worked out by hand. Tests then register
 * casters and either call Fit directly or let a step do it.
 */
using System.Numerics;
using Engine;
using Shell.Scenes;
using Shell.Tests.Support;

namespace Shell.Tests.Scene;

public sealed class ShadowProjectorTests : IDisposable
{
    private readonly ShellTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The cube is scaled to size and centred on the given point: size 2 at (10, 1, 0) spans x 9 to
    /// 11, y 0 to 2 and z -1 to 1.
    /// </summary>
    private static MeshRenderer Caster(string name, Vector3 at, float size)
    {
        var go = new GameObject(name) { Layer = LayerMask.NameToLayer("SceneUnit") };
        go.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
        go.Transform.Position = at;
        go.Transform.LocalScale = new Vector3(size);
        return go.AddComponent<MeshRenderer>();
    }

    private ShadowProjector MakeShadow()
    {
        var go = new GameObject("shadow");
        go.AddComponent<Projector>();
        var shadow = go.AddComponent<ShadowProjector>();
        // LightCamera and ShadowTexture are made when the component starts, which takes a step.
        _t.Step();
        return shadow;
    }

    [Fact]
    public void Start_makes_the_light_camera_its_screen_sized_texture_and_wires_the_projector()
    {
        var shadow = MakeShadow();
        var camera = shadow.LightCamera!;
        Assert.True(camera.Orthographic);
        Assert.Equal(1 << 8, camera.CullingMask);
        Assert.Equal(CameraClearFlags.SolidColor, camera.ClearFlags);
        Assert.Equal(new Color(0, 0, 0, 0), camera.BackgroundColor);
        Assert.Equal("RenderType", camera.ReplacementTag);
        var tex = shadow.ShadowTexture!;
        Assert.Same(tex, camera.TargetTexture);
        Assert.Equal((Screen.Width, Screen.Height, 0), (tex.Width, tex.Height, tex.Depth));
        var projector = shadow.GetComponent<Projector>()!;
        Assert.Same(tex, projector.Material!.GetTexture("_ShadowTex"));
        // The projector skips the very layer that the light camera draws, so casters do not
        // receive their own shadow.
        Assert.Equal(1 << 8, projector.IgnoreLayers);
    }

    [Fact]
    public void Without_casters_the_box_is_the_margin_around_the_origin()
    {
        var shadow = MakeShadow();
        shadow.Fit();
        // The values are lowest x, highest x, highest y, lowest z and highest z. With no caster
        // each is 0 moved outwards by the margin of 5.
        Assert.Equal((-5f, 5f, 5f, -5f, 5f), shadow.Extents);
    }

    [Fact]
    public void One_caster_gives_its_extents_with_the_margin_and_skipped_entries_keep_the_origin_inside()
    {
        var shadow = MakeShadow();
        var caster = Caster("unit", new Vector3(10, 1, 0), 2);
        shadow.AddShadowGo(caster.GameObject);
        shadow.Fit();
        // The cube spans x 9 to 11, z -1 to 1 and is 2 high; the margin of 5 gives x 4 to 16, top
        // 7 and z -6 to 6.
        Assert.Equal((4f, 16f, 7f, -6f, 6f), shadow.Extents);

        // With entry 0 gone, the next widens from 0: x from 0 to 16.
        var gone = Caster("gone", new Vector3(-50, 0, 0), 1);
        shadow.RemoveShadowGo(caster.GameObject);
        shadow.AddShadowGo(gone.GameObject);
        shadow.AddShadowGo(caster.GameObject);
        // The inactive entry stays in the list but is not measured; counted, it would pull the
        // lowest x to about -55.
        gone.GameObject.SetActive(false);
        shadow.Fit();
        Assert.Equal((-5f, 16f, 7f, -6f, 6f), shadow.Extents);
    }

    [Fact]
    public void A_camera_looking_down_over_the_box_backs_up_and_sizes_to_it()
    {
        var camera = new GameObject("light").AddComponent<Camera>();
        camera.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        // The box spans x 4 to 16, y 0 to 7 and z -6 to 6. Looking down, the camera must sit on
        // its top at y 7, see 7 deep, and have a half height of 12 / 2 = 6 with aspect 12 / 12 =
        // 1.
        ShadowUtils.SetLightCamera(new Bounds(new Vector3(10, 3.5f, 0), new Vector3(12, 7, 12)), camera);
        var p = camera.Transform.Position;
        Assert.Equal(10f, p.X, 4);
        Assert.Equal(7f, p.Y, 4);
        Assert.Equal(0f, p.Z, 4);
        Assert.Equal(1f, camera.Aspect, 4);
        Assert.Equal(6f, camera.OrthographicSize, 4);
        Assert.Equal(0f, camera.NearClipPlane);
        Assert.Equal(7f, camera.FarClipPlane, 4);
        Assert.True(camera.Orthographic);
    }

    [Fact]
    public void The_view_volume_form_centres_between_the_planes()
    {
        var main = new GameObject("main").AddComponent<Camera>();
        // Half of 90 degrees has a tangent of 1, so with aspect 1 the view's half height and half
        // width equal the distance.
        main.FieldOfView = 90;
        main.Aspect = 1;
        main.NearClipPlane = 1;
        main.FarClipPlane = 3;
        var light = new GameObject("light").AddComponent<Camera>();
        ShadowUtils.SetLightCamera(main, light);
        // Near corners at z 1 (±1), far at z 3 (±3): centre z 2, half height 3, depth from -1 to 1 backed up by 1.
        Assert.Equal(new Vector3(0, 0, 1), light.Transform.Position);
        Assert.Equal(3f, light.OrthographicSize, 4);
        Assert.Equal(2f, light.FarClipPlane, 4);
    }

    [Fact]
    public void Registration_counts_duplicates_and_the_fit_copies_the_frustum_to_the_projector()
    {
        var shadow = MakeShadow();
        var caster = Caster("unit", new Vector3(10, 1, 0), 2);
        shadow.AddShadowGo(caster.GameObject);
        shadow.AddShadowGo(caster.GameObject);
        // One removal takes out one of the two entries, so adds and removes must be paired.
        shadow.RemoveShadowGo(caster.GameObject);
        Assert.Single(shadow.Casters);

        var down = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        shadow.SetLightProperty(1, 2, 3, down.X, down.Y, down.Z, down.W);
        _t.Step();
        var first = (shadow.Transform.Position, shadow.LightCamera!.FarClipPlane);
        // Only the position differs from the first call. The same result shows that the fit places
        // the camera by the casters' box and takes just the rotation from here.
        shadow.SetLightProperty(-40, 90, 7, down.X, down.Y, down.Z, down.W);
        _t.Step();
        Assert.Equal(first, (shadow.Transform.Position, shadow.LightCamera.FarClipPlane));
        var projector = shadow.GetComponent<Projector>()!;
        // These are the light camera's own figures: half of the 12-wide box and its height of 7.
        Assert.Equal(6f, projector.OrthographicSize, 4);
        Assert.Equal(7f, projector.FarClipPlane, 4);
        Assert.Equal(0f, projector.NearClipPlane);
    }

    [Fact]
    public void The_per_frame_fit_makes_no_garbage()
    {
        var shadow = MakeShadow();
        for (int i = 0; i < 4; i++)
        {
            shadow.AddShadowGo(Caster("u" + i, new Vector3(i, 0, -i), 1).GameObject);
        }
        // These first rounds let buffers grow and code compile, so that one-time allocations fall
        // outside the measurement.
        for (int i = 0; i < 50; i++)
        {
            shadow.Fit();
        }
        // The counter covers this thread alone, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            shadow.Fit();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
