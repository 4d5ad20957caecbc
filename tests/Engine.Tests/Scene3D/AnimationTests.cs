/*
 * Checks curve evaluation, clip events and clip queueing with hand-computed values. Curves are
 * evaluated directly, while the players are moved by calling Advance themselves instead of
 * stepping the host, so each test decides exactly where a loop wrap or clip end falls.
 */
namespace Engine.Tests.Scene3D;

public sealed class AnimationTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(3f, 2f)]
    public void A_linear_curve_is_a_line_held_flat_outside_its_keys(float time, float value)
    {
        Assert.Equal(value, AnimationCurve.Linear(0, 0, 1, 2).Evaluate(time), 5);
    }

    [Fact]
    public void Flat_tangents_ease_and_an_infinite_tangent_steps()
    {
        var ease = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        // Flat tangents give 3t² - 2t³, which at 0.2 is 0.12 - 0.016 = 0.104.
        Assert.Equal(0.104f, ease.Evaluate(0.2f), 3);
        // The infinite outgoing tangent holds the first key's 3 right up to the next key.
        var step = new AnimationCurve(new Keyframe(0, 3, 0, float.PositiveInfinity), new Keyframe(1, 7));
        Assert.Equal(3f, step.Evaluate(0.99f));
    }

    /// <summary>
    /// Clip events name these methods as strings, so renaming one breaks the event test without a
    /// compile error.
    /// </summary>
    private sealed class Target : Behaviour
    {
        public List<string> Seen { get; } = new();

        public void Hit(string what) => Seen.Add(what);

        public void Ping() => Seen.Add("ping");
    }

    [Fact]
    public void Events_fire_once_per_pass_also_across_a_loop_wrap()
    {
        using var t = new TestHost();
        var go = new GameObject("m");
        var target = go.AddComponent<Target>();
        var player = go.AddComponent<AnimationPlayer>();
        var clip = new AnimationClip("walk", 1f, loop: true);
        clip.AddEvent(new AnimationEvent { Time = 0f, FunctionName = "Ping" });
        clip.AddEvent(new AnimationEvent { Time = 0.9f, FunctionName = "Hit", StringParameter = "late" });
        player.Play(clip);
        player.Advance(0.5f);
        // From 0.5 to 1.1, wrapping to 0.1: this passes "late" at 0.9 and then "ping" at 0 of the
        // new round.
        player.Advance(0.6f);
        player.Advance(0.2f);
        Assert.Equal(["ping", "late", "ping"], target.Seen);
        Assert.Equal(0.3f, player.Time, 4);
    }

    [Fact]
    public void A_queued_vertex_clip_follows_the_current_one()
    {
        using var t = new TestHost();
        var p = new GameObject("v").AddComponent<VertexAnimationPlayer>();
        p.AddClip(new VertexAnimationClip { Name = "attack", FrameCount = 10, FrameRate = 10 });
        p.AddClip(new VertexAnimationClip { Name = "idle", FrameCount = 10, FrameRate = 10, Loop = true });
        Assert.True(p.Play("attack"));
        Assert.True(p.PlayQueued("idle"));
        // The attack lasts 10 / 10 = 1 s; the 0.25 s left over carries into idle, also 1 s long.
        p.Advance(1.25f);
        Assert.Equal("idle", p.CurrentClip!.Name);
        Assert.Equal(0.25f, p.NormalizedTime, 4);
        Assert.False(p.Play("none"));
    }
}
