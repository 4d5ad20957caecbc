/*
 * Steps particle systems through a test host in fixed frames and checks their counts, positions,
 * clock, colours and bounds against sums worked out by hand. The System helper configures each one
 * on an inactive object and then activates it, which starts play unless PlayOnAwake is off. Its
 * defaults, 4 particles a second that live 1 s at speed 2, make one birth per quarter-second
 * frame, and the expected numbers below follow from that. The host in _t lives for a single test
 * and is disposed with it.
 */
using System.Numerics;

namespace Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    // Quarter-second frames keep the sums exact.
    private const double Frame = 0.25;

    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The setup delegate runs after the defaults, so a test overrides just what it needs. Changing
    /// a default here shifts the expected counts in the tests below.
    /// </summary>
    private static ParticleSystem System(string name, Action<ParticleSystem>? setup = null, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        // Activation is what starts play, so the object stays inactive until setup has run; a
        // PlayOnAwake = false set there still counts.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.RateOverTime = 4;
        ps.StartLifetime = 1;
        ps.StartSpeed = 2;
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_system_plays_on_activation_and_emits_along_its_forward_at_its_rate()
    {
        var ps = System("fx");
        Assert.True(ps.IsPlaying);

        // 4 a second times 0.25 s gives one birth. That particle is still at the origin when its
        // birth frame ends and moves from the next frame on.
        _t.Step(Frame);
        Assert.Equal(1, ps.ParticleCount);
        _t.Step(Frame);
        Assert.Equal(2, ps.ParticleCount);
        // The first one has flown a quarter second at 2 units a second along +z.
        Assert.Equal(new Vector3(0, 0, 0.5f), ps.Particles[0].Position);

        // Eight frames have now run: eight births, of which the first four have reached 1 s and
        // are gone.
        _t.Steps(6, Frame);
        // Lifetime 1 s at 4 a second: four alive at any time.
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_emitting_after_its_duration_and_stops_once_its_particles_die()
    {
        var ps = System("fx", p => { p.Loop = false; p.Duration = 1; });

        _t.Steps(4, Frame);
        Assert.Equal(4, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);

        // The last birth is in frame 4, so that particle is 0.75 s old after frame 7 and keeps the
        // system playing; frame 8 brings it to its 1 s.
        _t.Steps(3, Frame);
        Assert.True(ps.IsPlaying);
        _t.Steps(2, Frame);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void A_looping_system_starts_its_cycle_over()
    {
        var ps = System("fx", p => p.Duration = 1);
        // 1.25 s of play wraps at the 1 s duration and leaves 0.25 on the clock.
        _t.Steps(5, Frame);
        Assert.True(ps.IsEmitting);
        Assert.Equal(0.25f, ps.Time);
    }

    [Fact]
    public void Stop_lets_live_particles_age_out_and_clear_removes_them_also_below()
    {
        var parent = System("fx");
        var child = System("spark", parent: parent.Transform);
        _t.Steps(2, Frame);

        parent.Stop();
        Assert.False(parent.IsPlaying);
        Assert.False(child.IsPlaying);
        Assert.True(parent.IsAlive());
        // No births follow the stop, and the oldest particle is 0.5 s old, so both of the child's
        // remain.
        _t.Step(Frame);
        Assert.Equal(2, child.ParticleCount);

        parent.Clear(withChildren: false);
        Assert.Equal(0, parent.ParticleCount);
        Assert.Equal(2, child.ParticleCount);
        // IsAlive counts the systems below by default, so the child's two particles answer for the
        // emptied parent.
        Assert.True(parent.IsAlive());
        Assert.False(parent.IsAlive(withChildren: false));

        parent.Play();
        Assert.True(child.IsPlaying);
        Assert.Equal(0f, child.Time);
    }

    [Fact]
    public void Deactivating_stops_and_clears_and_a_copy_starts_empty()
    {
        var ps = System("fx", p => p.PlayOnAwake = false);
        Assert.False(ps.IsPlaying);
        ps.Play();
        _t.Steps(2, Frame);

        // Taken while the original plays with two particles: settings carry over, running state
        // does not.
        var copy = EngineObject.Instantiate(ps);
        Assert.Equal(0, copy.ParticleCount);
        Assert.False(copy.IsPlaying);
        Assert.Equal((4f, 1f, 2f), (copy.RateOverTime, copy.StartLifetime, copy.StartSpeed));

        ps.GameObject.SetActive(false);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void The_renderer_bounds_hold_the_particles()
    {
        var ps = System("fx", p => p.StartSize = 1);
        var r = ps.GameObject.AddComponent<ParticleSystemRenderer>();
        Assert.Same(r, ps.Renderer);
        // The particles sit at z 0, 0.5 and 1; half the size of 1 on each side gives z from -0.5
        // to 1.5.
        _t.Steps(3, Frame);
        var b = r.Bounds;
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), b.Min);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1.5f), b.Max);
    }

    [Fact]
    public void Particles_start_in_the_single_colour_or_in_a_blend_between_the_pair()
    {
        var red = new Color(1, 0, 0, 0.5f);
        var single = System("one", p => p.StartColor = new ParticleColor(red));
        var (low, high) = (new Color(0, 0, 0, 0), new Color(1, 0.5f, 0.25f, 1));
        var pair = System("two", p => p.StartColor = new ParticleColor(low, high));

        _t.Steps(8, Frame);

        Assert.All(single.Particles, p => Assert.Equal(red, p.Color));
        Assert.Equal(4, pair.ParticleCount);
        foreach (var p in pair.Particles)
        {
            // Every channel of the blend sits on the same point between the pair.
            float t = p.Color.R;
            Assert.InRange(t, 0f, 1f);
            // Red runs from 0 to 1 over the pair, so it is the blend point itself and the comparer
            // leaves it out. At 0.5 the others would be 0.25, 0.125 and 0.5.
            Assert.Equal(Color.Lerp(low, high, t), p.Color, (a, b) => MathF.Abs(a.G - b.G) < 1e-5f && MathF.Abs(a.B - b.B) < 1e-5f && MathF.Abs(a.A - b.A) < 1e-5f);
        }
    }

    [Fact]
    public void A_pair_start_colour_keeps_its_single_colour_for_a_switch_back()
    {
        // Setting Color leaves the mode on the pair, so the green shows only once Mode is
        // switched.
        var c = new ParticleColor(new Color(0, 0, 0, 0), new Color(1, 1, 1, 1)) with { Color = new Color(0, 1, 0, 1) };
        Assert.Equal(new Color(0, 1, 0, 1), (c with { Mode = ParticleColorMode.Color }).Evaluate(0.3f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), c.Evaluate(0.5f));
    }
}
