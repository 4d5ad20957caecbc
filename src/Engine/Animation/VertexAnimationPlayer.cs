namespace Engine;

/// <summary>A baked clip of a vertex-animation model: a frame count and rate; frame meshes for drawing when baked.</summary>
public sealed class VertexAnimationClip
{
    public string Name { get; set; } = "";

    public int FrameCount { get; set; } = 1;

    public float FrameRate { get; set; } = 30f;

    public bool Loop { get; set; }

    /// <summary>One mesh per frame when the clip is baked for drawing; may be empty.</summary>
    public Mesh[] Frames { get; set; } = [];

    public float Length => FrameRate > 0 ? FrameCount / FrameRate : 0f;
}

/// <summary>Plays baked vertex-animation clips by name on the scaled clock, with a queue of clips to follow a non-looping one.</summary>
public sealed class VertexAnimationPlayer : Behaviour
{
    private readonly List<VertexAnimationClip> _clips = new();
    private readonly Queue<VertexAnimationClip> _queue = new();
    private float _time;

    public IReadOnlyList<VertexAnimationClip> Clips => _clips;

    public void AddClip(VertexAnimationClip clip) => _clips.Add(clip);

    public VertexAnimationClip? GetClip(string name) => _clips.Find(c => c.Name == name);

    public VertexAnimationClip? CurrentClip { get; private set; }

    public bool IsPlaying { get; private set; }

    public float Speed { get; set; } = 1f;

    /// <summary>0 at the clip's start, 1 at its end (beyond 1 for a looping clip that went round).</summary>
    public float NormalizedTime => CurrentClip is { Length: > 0 } c ? _time / c.Length : 0f;

    /// <summary>The frame shown now.</summary>
    public int Frame => CurrentClip is { } c && c.FrameCount > 0 ? Math.Min((int)(_time * c.FrameRate) % (c.Loop ? c.FrameCount : int.MaxValue), c.FrameCount - 1) : 0;

    /// <summary>The baked mesh of the frame shown now; null when no clip was played or the clip has no frame meshes.</summary>
    /// <remarks>A clip baked with fewer meshes than frames spreads them evenly over its frames.</remarks>
    public Mesh? FrameMesh
    {
        get
        {
            if (CurrentClip is not { Frames.Length: > 0 } c)
            {
                return null;
            }
            int count = Math.Max(1, c.FrameCount);
            int i = (int)((long)Frame * c.Frames.Length / count);
            return c.Frames[Math.Clamp(i, 0, c.Frames.Length - 1)];
        }
    }

    /// <summary>Restarts with the named clip now and clears the queue; false when there is no such clip.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip is null)
        {
            return false;
        }
        _queue.Clear();
        Start(clip);
        return true;
    }

    /// <summary>Starts the named clip when the current non-looping one ends (at once when nothing plays).</summary>
    public bool PlayQueued(string name)
    {
        var clip = GetClip(name);
        if (clip is null)
        {
            return false;
        }
        if (!IsPlaying)
        {
            Start(clip);
        }
        else
        {
            _queue.Enqueue(clip);
        }
        return true;
    }

    public void Stop()
    {
        IsPlaying = false;
        _queue.Clear();
    }

    private void Start(VertexAnimationClip clip)
    {
        CurrentClip = clip;
        _time = 0f;
        IsPlaying = true;
    }

    protected internal override void Update() => Advance(Engine.Time.DeltaTime * Speed);

    public void Advance(float seconds)
    {
        if (!IsPlaying || CurrentClip is not { } clip)
        {
            return;
        }
        _time += seconds;
        if (!clip.Loop && _time >= clip.Length)
        {
            if (_queue.TryDequeue(out var next))
            {
                float over = _time - clip.Length;
                Start(next);
                Advance(over);
            }
            else
            {
                _time = clip.Length;
                IsPlaying = false;
            }
        }
    }
}
