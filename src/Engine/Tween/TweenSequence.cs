namespace Engine;

/// <summary>Tweens, pauses and callbacks on one timeline: each appended piece starts where the timeline ends, a joined
/// tween starts with the piece appended last. The sequence plays as one tween (delay, loops, time, pause, kill); its
/// parts follow its clock, not their own.</summary>
/// <remarks>
/// Its ease defaults to linear. Build it in the frame it was made (or between frames before it first moves); a part
/// must not have begun nor loop without end. Callbacks, and the done callbacks of its tweens, run when the playing
/// position passes them forwards: once per loop, not while a ping-pong loop runs back.
/// </remarks>
public sealed class TweenSequence : Tween
{
    private readonly List<Piece> _pieces = new();
    private float _lastStart;
    private int _loop = -1;
    private float _last = -1f;
    private bool _lastBack;

    /// <param name="target">An object whose destruction kills the sequence, or null.</param>
    public TweenSequence(EngineObject? target = null)
        : base(0f, target)
    {
        WithEase(Ease.Linear);
    }

    public TweenSequence Append(Tween tween)
    {
        Place(tween, Duration);
        return this;
    }

    /// <summary>Starts <paramref name="tween"/> together with the piece appended last.</summary>
    public TweenSequence Join(Tween tween)
    {
        Place(tween, _lastStart);
        return this;
    }

    public TweenSequence AppendInterval(float seconds)
    {
        CheckOpen();
        _lastStart = Duration;
        Duration += seconds > 0f ? seconds : 0f;
        return this;
    }

    public TweenSequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckOpen();
        _lastStart = Duration;
        _pieces.Add(new Piece(null, callback, Duration, Duration));
        return this;
    }

    private void Place(Tween tween, float at)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        if (ReferenceEquals(tween, this))
        {
            throw new ArgumentException("A sequence cannot hold itself.", nameof(tween));
        }
        tween.AdoptBy(this);
        _lastStart = at;
        float end = at + tween.TotalDuration;
        _pieces.Add(new Piece(tween, null, at, end));
        Duration = Math.Max(Duration, end);
    }

    private void CheckOpen()
    {
        if (Begun || IsDone || Elapsed > 0f || Sequence is not null)
        {
            throw new InvalidOperationException("A sequence takes no more pieces once it has begun or joined another.");
        }
    }

    private protected override void Render(int loop, float local, float seconds)
    {
        bool back = LoopMode == LoopMode.PingPong && (loop & 1) == 1;
        // Linear keeps the pieces' own seconds exact.
        float s = Ease == Ease.Linear
            ? (back ? Duration - seconds : seconds)
            : Easing.Evaluate(Ease, back ? 1f - local : local) * Duration;
        if (loop != _loop)
        {
            if (_loop >= 0 && !_lastBack)
            {
                PassBetween(_last, float.PositiveInfinity);
            }
            _loop = loop;
            _last = -1f;
        }
        foreach (var p in _pieces)
        {
            if (p.Tween is { IsDone: false } t)
            {
                t.Goto(s - p.Start);
            }
        }
        if (!back)
        {
            PassBetween(_last, s);
            _last = s;
        }
        _lastBack = back;
    }

    private void PassBetween(float after, float upTo)
    {
        foreach (var p in _pieces)
        {
            if (p.End > after && p.End <= upTo)
            {
                if (p.Callback is not null)
                {
                    Call(p.Callback);
                }
                else if (p.Tween is { IsDone: false } t)
                {
                    t.PassEnd();
                }
            }
        }
    }

    private protected override void Begin()
    {
    }

    private protected override void Apply(float eased)
    {
    }

    internal override void Stop(TweenState state)
    {
        base.Stop(state);
        foreach (var p in _pieces)
        {
            if (p.Tween is { IsDone: false } t)
            {
                t.Stop(state);
            }
        }
    }

    private readonly record struct Piece(Tween? Tween, Action? Callback, float Start, float End);
}
