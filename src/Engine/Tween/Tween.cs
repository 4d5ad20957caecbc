namespace Engine;

/// <summary>How a tween with more than one loop plays its later loops.</summary>
public enum LoopMode
{
    /// <summary>Every loop runs from the start value to the target again.</summary>
    Restart,
    /// <summary>Odd loops run back from the target to the start value.</summary>
    PingPong,
}

public enum TweenState
{
    Playing,
    Paused,
    /// <summary>Reached its end (or was killed with completion); its done callback ran.</summary>
    Completed,
    /// <summary>Stopped where it was, without its done callback; also when its target was destroyed.</summary>
    Killed,
}

/// <summary>A value animated over time: from what it is when the tween begins (after its delay) to a target, along an
/// easing, in scaled game time unless told otherwise. Made playing by the starters in <see cref="Tweens"/>; the frame
/// loop moves it after routines and before LateUpdate, from the frame after it was made.</summary>
/// <remarks>
/// A tween with a target engine object is killed once that object is destroyed, before it writes anything again and
/// without its done callback. A routine can wait for a tween (<c>yield return tween</c>) until it is completed or killed.
/// Main thread only. The setters return the tween, so calls chain.
/// </remarks>
public abstract class Tween : IAsyncOperation
{
    private readonly TweenSystem _system;
    private float _elapsed;
    private bool _begun;
    private int _skipFrame;
    private Action? _done;

    private protected Tween(float duration, EngineObject? target)
    {
        _system = TweenSystem.Current;
        Duration = duration > 0f ? duration : 0f;
        Target = target;
        _skipFrame = _system.Host.InFrame ? _system.Host.Time.FrameCount : -1;
        _system.Add(this);
    }

    /// <summary>Seconds of one loop, without the delay.</summary>
    public float Duration { get; private protected set; }

    /// <summary>The object whose destruction kills the tween, or null.</summary>
    public EngineObject? Target { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Easing.Default;

    /// <summary>Number of loops; -1 loops until killed.</summary>
    public int Loops { get; private set; } = 1;

    public LoopMode LoopMode { get; private set; }

    /// <summary>True when the tween runs in real time, unaffected by the time scale.</summary>
    public bool IgnoresTimeScale { get; private set; }

    public TweenState State { get; private set; }

    /// <summary>Seconds the tween has run, its delay included.</summary>
    public float Elapsed => _elapsed;

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    public bool IsPlaying => State == TweenState.Playing;

    /// <summary>True once completed or killed.</summary>
    public bool IsDone => State >= TweenState.Completed;

    /// <summary>The sequence that drives this tween, or null when the frame loop does.</summary>
    public TweenSequence? Sequence { get; private set; }

    internal bool Begun => _begun;

    public Tween WithEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds before beginning; the start value is read when the delay is over.</summary>
    public Tween WithDelay(float seconds)
    {
        Delay = seconds > 0f ? seconds : 0f;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> loops (-1: until killed; 0 counts as 1).</summary>
    public Tween WithLoops(int count, LoopMode mode = LoopMode.Restart)
    {
        Loops = count < 0 ? -1 : Math.Max(1, count);
        LoopMode = mode;
        return this;
    }

    /// <summary>Runs in real time (true) or in scaled game time (false, the default).</summary>
    public Tween WithUnscaledTime(bool unscaled = true)
    {
        IgnoresTimeScale = unscaled;
        return this;
    }

    /// <summary>Calls <paramref name="done"/> once the tween completes (not when it is killed without completing, nor
    /// after its target was destroyed). Replaces an earlier callback.</summary>
    public Tween WhenDone(Action? done)
    {
        _done = done;
        return this;
    }

    /// <summary>Holds the tween where it is until <see cref="Resume"/>.</summary>
    public Tween Pause()
    {
        if (State == TweenState.Playing)
        {
            State = TweenState.Paused;
        }
        return this;
    }

    /// <summary>Plays a paused tween on, counting from the next frame.</summary>
    public Tween Resume()
    {
        if (State == TweenState.Paused)
        {
            State = TweenState.Playing;
            _skipFrame = _system.Host.InFrame ? _system.Host.Time.FrameCount : -1;
        }
        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end value and runs its done
    /// callback (an endless tween to the end of its current loop); without, the value stays where it is.</summary>
    public void Kill(bool complete = false)
    {
        if (IsDone)
        {
            return;
        }
        if (complete && TargetAlive)
        {
            Finish();
            return;
        }
        Stop(TweenState.Killed);
    }

    private bool TargetAlive => Target is null || EngineObject.IsAlive(Target);

    /// <summary>One frame of the frame loop; answers true once the tween has left it.</summary>
    internal bool Tick(float scaled, float unscaled, int frame)
    {
        if (IsDone || Sequence is not null)
        {
            return true;
        }
        if (!TargetAlive)
        {
            Stop(TweenState.Killed);
            return true;
        }
        if (State == TweenState.Paused || frame == _skipFrame)
        {
            return false;
        }
        _elapsed += IgnoresTimeScale ? unscaled : scaled;
        if (_elapsed >= TotalDuration)
        {
            Finish();
            return true;
        }
        Goto(_elapsed);
        return false;
    }

    /// <summary>Shows the tween at <paramref name="time"/> of its own timeline (delay included); reads the start value
    /// the first time the delay is over.</summary>
    internal void Goto(float time)
    {
        if (!TargetAlive)
        {
            return;
        }
        if (time < Delay)
        {
            if (_begun)
            {
                Render(0, 0f, 0f);
            }
            return;
        }
        if (!_begun)
        {
            _begun = true;
            Begin();
        }
        float t = time - Delay;
        int loop;
        float local, seconds;
        if (Duration <= 0f)
        {
            (loop, local, seconds) = (Loops < 0 ? 0 : Loops - 1, 1f, 0f);
        }
        else if (Loops >= 0 && t >= Duration * Loops)
        {
            (loop, local, seconds) = (Loops - 1, 1f, Duration);
        }
        else
        {
            loop = (int)(t / Duration);
            seconds = t - loop * Duration;
            local = seconds / Duration;
        }
        Render(loop, local, seconds);
    }

    /// <summary>Shows progress <paramref name="local"/> (0 to 1, not eased; <paramref name="seconds"/> into the loop) of
    /// loop <paramref name="loop"/>.</summary>
    private protected virtual void Render(int loop, float local, float seconds)
    {
        if (LoopMode == LoopMode.PingPong && (loop & 1) == 1)
        {
            local = 1f - local;
        }
        Apply(Easing.Evaluate(Ease, local));
    }

    /// <summary>Reads the start value.</summary>
    private protected abstract void Begin();

    /// <summary>Writes the value at eased progress <paramref name="eased"/> (0 start, 1 target; may overshoot).</summary>
    private protected abstract void Apply(float eased);

    /// <summary>Jumps to the end, completes and runs the done callback.</summary>
    internal void Finish()
    {
        if (Loops < 0)
        {
            if (TargetAlive && !_begun)
            {
                _begun = true;
                Begin();
            }
            int loop = Duration > 0f ? (int)(Math.Max(0f, _elapsed - Delay) / Duration) : 0;
            if (TargetAlive)
            {
                Render(loop, 1f, Duration);
            }
        }
        else
        {
            Goto(TotalDuration);
        }
        var done = _done;
        Stop(TweenState.Completed);
        if (done is not null && TargetAlive)
        {
            Call(done);
        }
    }

    /// <summary>Runs the done callback without leaving (a sequence's loops pass a tween's end more than once).</summary>
    internal void PassEnd()
    {
        if (_done is not null && TargetAlive)
        {
            Call(_done);
        }
    }

    internal virtual void Stop(TweenState state)
    {
        State = state;
        _done = null;
    }

    internal void AdoptBy(TweenSequence sequence)
    {
        if (Sequence is not null || IsDone || _begun || _elapsed > 0f)
        {
            throw new InvalidOperationException("Only a tween that has not begun and is in no sequence can join a sequence.");
        }
        if (Loops < 0)
        {
            throw new ArgumentException("A tween that loops without end cannot be part of a sequence.");
        }
        Sequence = sequence;
    }

    internal static void Call(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}
