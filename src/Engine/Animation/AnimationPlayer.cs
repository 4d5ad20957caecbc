using System.Reflection;

namespace Engine;

/// <summary>A named point of a clip that calls a method by name, with an optional string, on the player's object.</summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }

    public string FunctionName { get; set; } = "";

    public string StringParameter { get; set; } = "";
}

/// <summary>A clip as far as its timing goes: a length, a loop flag and its events.</summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = Math.Max(0f, length);
        Loop = loop;
    }

    public float Length { get; set; }

    public bool Loop { get; set; }

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public void AddEvent(AnimationEvent e)
    {
        int at = _events.FindLastIndex(x => x.Time <= e.Time) + 1;
        _events.Insert(at, e);
    }

    internal override void DestroyNow() => MarkDestroyed();
}

/// <summary>Plays clips on the scaled clock and fires their events: an event fires when its time falls in
/// (previous time, current time], also across a loop's wrap, and calls the method it names on every component of
/// this object that has one (taking one string, or nothing).</summary>
public sealed class AnimationPlayer : Behaviour
{
    private static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();
    private readonly List<Component> _targets = new();

    public AnimationClip? Clip { get; private set; }

    /// <summary>Seconds into the current clip.</summary>
    public float Time { get; private set; }

    public bool IsPlaying { get; private set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Starts <paramref name="clip"/> from its beginning; events at time 0 fire with the first advance.</summary>
    public void Play(AnimationClip clip)
    {
        Clip = clip;
        Time = 0f;
        IsPlaying = true;
        _firstStep = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0f;
    }

    private bool _firstStep;

    protected internal override void Update() => Advance(Engine.Time.DeltaTime * Speed);

    /// <summary>Moves the clip on by <paramref name="seconds"/> and fires the events passed.</summary>
    public void Advance(float seconds)
    {
        if (!IsPlaying || Clip is not { } clip || seconds < 0)
        {
            return;
        }
        float from = Time;
        float to = from + seconds;
        bool first = _firstStep;
        _firstStep = false;
        if (clip.Loop && clip.Length > 0)
        {
            while (to > clip.Length && IsPlaying && Clip == clip)
            {
                Fire(clip, from, clip.Length, first);
                first = true;
                from = 0f;
                to -= clip.Length;
            }
            if (IsPlaying && Clip == clip)
            {
                Fire(clip, from, to, first);
                Time = to;
            }
            return;
        }
        to = Math.Min(to, clip.Length);
        Fire(clip, from, to, first);
        if (Clip == clip)
        {
            Time = to;
            if (to >= clip.Length)
            {
                IsPlaying = false;
            }
        }
    }

    private void Fire(AnimationClip clip, float from, float to, bool includeFrom)
    {
        foreach (var e in clip.Events.ToArray())
        {
            if ((e.Time > from || (includeFrom && e.Time == from)) && e.Time <= to)
            {
                SendEvent(e.FunctionName, e.StringParameter);
            }
        }
    }

    /// <summary>Calls <paramref name="method"/> with <paramref name="argument"/> on every component of this object that has it.</summary>
    public void SendEvent(string method, string argument)
    {
        _targets.Clear();
        _targets.AddRange(GameObject.Components);
        foreach (var c in _targets)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            var m = Find(c.GetType(), method);
            if (m is null)
            {
                continue;
            }
            try
            {
                m.Invoke(c, m.GetParameters().Length == 1 ? [argument] : null);
            }
            catch (TargetInvocationException e)
            {
                GameObject.Host.Log.LogException(e.InnerException ?? e);
            }
        }
    }

    private static MethodInfo? Find(Type type, string name)
    {
        lock (s_methods)
        {
            if (!s_methods.TryGetValue((type, name), out var m))
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
                m = type.GetMethod(name, flags, [typeof(string)]) ?? type.GetMethod(name, flags, Type.EmptyTypes);
                s_methods[(type, name)] = m;
            }
            return m;
        }
    }
}
