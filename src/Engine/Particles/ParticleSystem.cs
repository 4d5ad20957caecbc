using System.Numerics;

namespace Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}

/// <summary>Emits particles from its object along its forward axis and ages them on the scaled frame clock.</summary>
/// <remarks>
/// A cycle lasts <see cref="Duration"/> seconds and starts over when <see cref="Loop"/> is set; a system that does not
/// loop stops emitting at the end of its cycle and stops playing once its last particle has died. Play, Stop and Clear
/// reach the systems on descendant objects too unless asked not to. Drawn through the <see cref="ParticleSystemRenderer"/>
/// on the same object, which the scene adds beside it.
/// </remarks>
public sealed class ParticleSystem : Behaviour
{
    [NonCloned] private readonly List<Particle> _particles = new();
    [NonCloned] private float _time;
    [NonCloned] private float _emitCarry;
    [NonCloned] private bool _playing;
    [NonCloned] private bool _emitting;
    [NonCloned] private readonly Random _random = new();

    /// <summary>Length of one emission cycle, in seconds.</summary>
    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; } = true;

    /// <summary>Starts playing whenever the system becomes enabled on an active object.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public float StartLifetime { get; set; } = 5f;

    /// <summary>Units per second along the object's forward axis.</summary>
    public float StartSpeed { get; set; } = 5f;

    public float StartSize { get; set; } = 1f;

    /// <summary>The colour each new particle starts in.</summary>
    public ParticleColor StartColor { get; set; } = ParticleColor.White;

    /// <summary>Particles emitted per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Multiplies a particle's start colour along its life (0 at birth, 1 at death); none keeps the start colour.</summary>
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplies a particle's start size along its life (0 at birth, 1 at death); none keeps the start size.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }

    /// <summary>The colour a particle shows now.</summary>
    public Color ColorOf(in Particle p) => ColorOverLifetime is { } g ? p.Color * g.Evaluate(LifeOf(p)) : p.Color;

    /// <summary>The size a particle shows now, never below zero.</summary>
    public float SizeOf(in Particle p) => Math.Max(0f, SizeOverLifetime is { } c ? p.Size * c.Evaluate(LifeOf(p)) : p.Size);

    private static float LifeOf(in Particle p) => p.Lifetime > 0f ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;

    /// <summary>Playing: emitting, or waiting for the particles of a finished cycle to die. False after <see cref="Stop"/>.</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    public int ParticleCount => _particles.Count;

    public IReadOnlyList<Particle> Particles => _particles;

    public ParticleSystemRenderer? Renderer => GetComponent<ParticleSystemRenderer>();

    /// <summary>Playing, or with particles still alive (here or, with <paramref name="withChildren"/>, below).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            if (ps._playing || ps._particles.Count > 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Starts a new cycle (a playing system goes on as it is).</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            if (!ps._playing)
            {
                ps._playing = true;
                ps._emitting = true;
                ps._time = 0f;
                ps._emitCarry = 0f;
            }
        }
    }

    /// <summary>Stops emitting; the particles already out live their lives.</summary>
    public void Stop(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            ps._playing = false;
            ps._emitting = false;
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            ps._particles.Clear();
        }
    }

    private List<ParticleSystem> Systems(bool withChildren)
    {
        if (!withChildren)
        {
            return [this];
        }
        return GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play(withChildren: false);
        }
    }

    protected internal override void OnDisable()
    {
        Stop(withChildren: false);
        Clear(withChildren: false);
    }

    protected internal override void Update() => Simulate(Engine.Time.DeltaTime);

    /// <summary>Advances this system alone by <paramref name="seconds"/>.</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0f)
        {
            return;
        }
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }
            p.Position += p.Velocity * seconds;
            _particles[i] = p;
        }
        if (!_playing)
        {
            return;
        }
        if (_emitting)
        {
            float emitFor = seconds;
            _time += seconds;
            if (_time >= Duration)
            {
                if (Loop && Duration > 0f)
                {
                    _time %= Duration;
                }
                else
                {
                    emitFor -= _time - Duration;
                    _time = Duration;
                    _emitting = false;
                }
            }
            EmitOver(emitFor);
        }
        else if (_particles.Count == 0)
        {
            _playing = false;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now at the object's position, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || StartLifetime <= 0f)
        {
            return;
        }
        var at = Transform.Position;
        var velocity = Transform.Forward * StartSpeed;
        var colour = StartColor;
        for (int i = 0; i < count; i++)
        {
            var c = colour.Mode == ParticleColorMode.TwoColors ? colour.Evaluate(_random.NextSingle()) : colour.Color;
            _particles.Add(new Particle { Position = at, Velocity = velocity, Lifetime = StartLifetime, Size = StartSize, Color = c });
        }
    }

    private void EmitOver(float seconds)
    {
        _emitCarry += Math.Max(0f, RateOverTime) * Math.Max(0f, seconds);
        int count = (int)_emitCarry;
        _emitCarry -= count;
        Emit(count);
    }
}

/// <summary>Draws the particles of the <see cref="ParticleSystem"/> on its object as camera-facing squares in its material.</summary>
/// <remarks>Each square is the particle's current size and colour (times the material's colour), textured with the main texture.</remarks>
public sealed class ParticleSystemRenderer : Renderer
{
    public ParticleSystem? System => GetComponent<ParticleSystem>();

    public override Bounds Bounds
    {
        get
        {
            if (System is not { ParticleCount: > 0 } ps)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in ps.Particles)
            {
                var half = new Vector3(ps.SizeOf(p) * 0.5f);
                min = Vector3.Min(min, p.Position - half);
                max = Vector3.Max(max, p.Position + half);
            }
            return Bounds.FromMinMax(min, max);
        }
    }
}
