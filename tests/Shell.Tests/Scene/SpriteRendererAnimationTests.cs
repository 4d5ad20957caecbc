/*
 * Checks how a sprite animation picks frames, keeps time, pauses and finds its target. xUnit
 * builds a new instance per test, so the constructor sets up a fresh host, atlas and animated
 * object, and Dispose tears them down. Tests call InitAnimation, then Play, then advance the clock
 * with Host.Step, and read the result from the animation, the renderer's sprite and the object's
 * Z.
 */
using Engine;
using Engine.UI;
using Shell.Scenes;
using Shell.Tests.Resources;

namespace Shell.Tests.Scene;

public sealed class SpriteRendererAnimationTests : IDisposable
{
    /// <summary>
    /// The gap between boom_4 and boom_10 is deliberate: a request for five frames must leave the
    /// fifth null, not take boom_10.
    /// </summary>
    private readonly ResourceFixture _f = new(content => SceneContent.Atlas(content, "fx", "boom_1", "boom_2", "boom_3", "boom_4", "boom_10"));
    private readonly GameObject _go;
    private readonly SpriteRenderer _renderer;
    private readonly SpriteRendererAnimation _anim;

    public SpriteRendererAnimationTests()
    {
        _f.BuildAndInitialize();
        _go = new GameObject("fx");
        _renderer = _go.AddComponent<SpriteRenderer>();
        _anim = _go.AddComponent<SpriteRendererAnimation>();
        _f.Host.Step(0.001); // Start finds the renderer
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A pause hides the object by moving it to HiddenZ while it stays active, so Z tells whether
    /// it is visible.
    /// </summary>
    private float Z => _go.Transform.LocalPosition.Z;

    [Fact]
    public void InitAnimation_loads_prefix_one_to_n_and_the_same_prefix_only_rewinds()
    {
        _anim.InitAnimation("fx", "boom_", 5, 10, true, 0.5f);
        Assert.Equal(["boom_1", "boom_2", "boom_3", "boom_4", null], _anim.SpriteArray!.Select(s => s?.Name));
        // Ten frames a second give 1 / 10 = 0.1 s per frame.
        Assert.Equal(0.1f, _anim.AnimTimeInterval, 6);
        Assert.Equal("fx", _anim.mainAnimSpriteAtlas!.Name);

        // With no pause, two steps of 0.15 s each advance one frame: 0.15 leaves 0.05, then 0.20
        // exceeds 0.1 again.
        _anim.delayLoopTime = 0;
        _anim.Play();
        _f.Host.Step(0.15);
        _f.Host.Step(0.15);
        Assert.Equal(2, _anim.FrameIndex);

        // Count, rate, loop and pause all differ here, yet the old values must survive because the
        // prefix is unchanged.
        _anim.InitAnimation("fx", "boom_", 3, 20, false, 1f);
        Assert.Equal(10f, _anim.animSpeed);
        Assert.Equal(5, _anim.AnimLength);
        Assert.True(_anim.isLoop);
        Assert.Equal(0, _anim.FrameIndex);
        Assert.Equal(0f, _anim.AnimTimer);
    }

    [Fact]
    public void A_step_needs_strictly_more_than_one_interval_and_keeps_the_rest()
    {
        _anim.InitAnimation("fx", "boom_", 4, 10, true, 0f);
        _anim.Play();
        // A step advances one frame at most, even when 0.25 s covers two intervals. FrameIndex
        // names the next frame, so it is 1 while boom_1 shows.
        _f.Host.Step(0.25);
        Assert.Equal(1, _anim.FrameIndex);
        Assert.Equal(0.15f, _anim.AnimTimer, 4);
        Assert.Equal("boom_1", _renderer.Sprite!.Name);

        // Without a pause the frames cycle 0..3 whatever isLoop says.
        _anim.isLoop = false;
        var shown = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            _f.Host.Step(0.101);
            shown.Add(_renderer.Sprite!.Name);
        }
        Assert.Equal(["boom_2", "boom_3", "boom_4", "boom_1", "boom_2"], shown);
        Assert.Equal(0f, Z);
    }

    [Fact]
    public void With_a_pause_the_first_step_hides_the_object_and_real_time_ends_the_pause()
    {
        _anim.InitAnimation("fx", "boom_", 2, 10, true, 0.5f);
        _anim.Play();
        // Showing the first frame starts the pause, so boom_1 is set and the object hidden in the
        // same step.
        _f.Host.Step(0.11);
        Assert.Equal(SpriteRendererAnimation.HiddenZ, Z);
        Assert.False(_anim.IsPlaying());

        // The game clock stands still; the pause runs on real time all the same.
        Time.TimeScale = 0;
        // 0.3 s is short of the 0.5 s pause; the second step brings it to 0.6 s and ends it.
        _f.Host.Step(0.3);
        Assert.Equal(SpriteRendererAnimation.HiddenZ, Z);
        _f.Host.Step(0.3);
        Assert.Equal(0f, Z);
        Assert.True(_anim.IsPlaying());
        Time.TimeScale = 1;

        // Game time must run again here, since frames, unlike the pause, follow the scaled clock.
        _f.Host.Step(0.11);
        Assert.Equal("boom_2", _renderer.Sprite!.Name);
        _f.Host.Step(0.11);
        Assert.Equal("boom_1", _renderer.Sprite!.Name);
        Assert.Equal(SpriteRendererAnimation.HiddenZ, Z);
    }

    [Fact]
    public void Without_loop_the_object_stays_hidden_after_the_first_pause_and_stop_then_play_starts_over()
    {
        _anim.InitAnimation("fx", "boom_", 3, 10, false, 0.5f);
        _anim.Play();
        // The steps after the first add up to about 0.87 s, well past the 0.5 s pause, so only the
        // missing loop keeps the object hidden.
        _f.Host.Step(0.2);
        _f.Host.Step(0.2);
        _f.Host.Step(1.0 / 3);
        _f.Host.Step(1.0 / 3);
        Assert.Equal(SpriteRendererAnimation.HiddenZ, Z);
        Assert.Equal(1, _anim.FrameIndex);

        _anim.Stop();
        Assert.Equal(0, _anim.FrameIndex);
        _anim.Play();
        Assert.Equal(0f, Z);
        _f.Host.Step(0.11);
        Assert.Equal(SpriteRendererAnimation.HiddenZ, Z);
        Assert.Equal("boom_1", _renderer.Sprite!.Name);
    }

    [Fact]
    public void Without_its_target_nothing_happens_and_a_ui_image_is_driven_when_asked()
    {
        var bare = new GameObject("bare").AddComponent<SpriteRendererAnimation>();
        // This step lets Start run; with no renderer on the object, Play then leaves the frame
        // index at 0.
        _f.Host.Step(0.001);
        bare.InitAnimation("fx", "boom_", 2, 10, true, 0f);
        bare.Play();
        _f.Host.Step(0.2);
        Assert.Equal(0, bare.FrameIndex);

        var ui = new GameObject("ui");
        ui.AddComponent<RectTransform>();
        var image = ui.AddComponent<Image>();
        var uiAnim = ui.AddComponent<SpriteRendererAnimation>();
        // This has to be set before the step that runs Start, where the target is looked up.
        uiAnim.isUI = true;
        _f.Host.Step(0.001);
        uiAnim.InitAnimation("fx", "boom_", 2, 10, true, 0f);
        uiAnim.Play();
        _f.Host.Step(0.2);
        Assert.Equal("boom_1", image.Sprite!.Name);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(5, 0)]
    [InlineData(-1, -1)]
    public void A_frame_count_or_rate_without_meaning_is_refused(int frames, int rate)
    {
        _anim.InitAnimation("fx", "boom_", frames, rate, true, 0f);
        Assert.Null(_anim.imgPrefixName);
        Assert.Single(_f.Errors);
    }

    [Fact]
    public void Destroying_drops_the_frames()
    {
        _anim.InitAnimation("fx", "boom_", 2, 10, true, 0f);
        // The managed object can still be read after its destruction, which lets the test see that
        // the array was released.
        EngineObject.DestroyImmediate(_anim);
        Assert.Null(_anim.SpriteArray);
    }
}
