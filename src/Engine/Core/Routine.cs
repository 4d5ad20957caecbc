using System.Collections;

namespace Engine;

/// <summary>Anything a routine can wait on; a routine that yields a done operation goes on in the same frame.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>Resume in the next frame (the same as yielding null).</summary>
public sealed class NextFrame
{
    public static readonly NextFrame Instance = new();

    private NextFrame()
    {
    }
}

/// <summary>Resume once this many seconds of scaled game time have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume once this many real seconds have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume once the condition holds (checked at once, then every frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : IAsyncOperation
{
    public bool IsDone => condition();
}

/// <summary>Resume once the condition no longer holds (checked at once, then every frame).</summary>
public sealed class WaitWhile(Func<bool> condition) : IAsyncOperation
{
    public bool IsDone => !condition();
}

/// <summary>A running frame-spanning routine; it is itself an operation others can wait on.</summary>
/// <remarks>A routine that is stopped or fails has its bodies disposed at the next routine step, so their finally blocks run.</remarks>
public sealed class Routine : IAsyncOperation
{
    private readonly Stack<IEnumerator> _stack = new();
    private readonly RoutineRunner _runner;
    private object? _waitOn;
    private double _due;
    private bool _realTime;
    private int _resumeFrame;

    internal Routine(RoutineRunner runner, IEnumerator body, Behaviour? owner)
    {
        _runner = runner;
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour? Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>Set when the routine ended because its body threw.</summary>
    public Exception? Error { get; private set; }

    public void Stop() => IsDone = true;

    /// <summary>True when what the routine waits on allows it to go on this frame.</summary>
    internal bool Ready(EngineTime time)
    {
        if (time.FrameCount < _resumeFrame)
        {
            return false;
        }
        switch (_waitOn)
        {
            case null:
                return true;
            case IAsyncOperation op:
                return op.IsDone;
            default:
                return _realTime ? time.RealtimeSinceStartup >= _due : time.GameTime >= _due;
        }
    }

    /// <summary>Runs the body until it waits or ends.</summary>
    internal void Advance(EngineTime time)
    {
        _waitOn = null;
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Error = e;
                IsDone = true;
                _runner.Host.Log.LogException(e);
                return;
            }
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    IsDone = true;
                }
                continue;
            }
            switch (top.Current)
            {
                case null:
                case NextFrame:
                    Wait(time, s_nextFrameMarker);
                    return;
                // An operation is waited on, never run as a nested body, even when it is also an enumerator:
                // a stopped routine disposes its bodies, and an operation belongs to whoever made it.
                case IAsyncOperation op:
                    if (op.IsDone)
                    {
                        continue;
                    }
                    Wait(time, op);
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    Wait(time, w);
                    _realTime = false;
                    _due = time.GameTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    Wait(time, w);
                    _realTime = true;
                    _due = time.RealtimeSinceStartup + w.Seconds;
                    return;
                default:
                    // Unknown values wait one frame.
                    Wait(time, s_nextFrameMarker);
                    return;
            }
        }
    }

    /// <summary>Disposes the bodies still on the stack, so that an abandoned routine runs its finally blocks (closing what it opened).</summary>
    internal void DisposeBodies()
    {
        while (_stack.Count > 0)
        {
            if (_stack.Pop() is IDisposable d)
            {
                try
                {
                    d.Dispose();
                }
                catch (Exception e)
                {
                    _runner.Host.Log.LogException(e);
                }
            }
        }
    }

    private void Wait(EngineTime time, object on)
    {
        _waitOn = on;
        _resumeFrame = time.FrameCount + 1;
    }

    private static readonly IAsyncOperation s_nextFrameMarker = new DoneOperation();

    private sealed class DoneOperation : IAsyncOperation
    {
        public bool IsDone => true;
    }
}

/// <summary>Runs the routines of one host in frame step 5.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();
    private int _doneCount;

    internal RoutineRunner(EngineHost host)
    {
        Host = host;
    }

    internal EngineHost Host { get; }

    public int Count => _routines.Count;

    /// <summary>Starts a routine, running it to its first wait at once; <paramref name="owner"/> stops it when disabled or destroyed.</summary>
    public Routine Start(IEnumerator body, Behaviour? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(this, body, owner);
        if (owner is not null && !owner.IsActiveAndEnabled)
        {
            Host.Log.LogWarning($"Routine couldn't be started because the behaviour on '{owner.Name}' is inactive.");
            r.Stop();
            return r;
        }
        r.Advance(Host.Time);
        if (!r.IsDone)
        {
            _routines.Add(r);
        }
        else
        {
            r.DisposeBodies();
        }
        return r;
    }

    internal void Step()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone)
            {
                continue;
            }
            if (r.Ready(Host.Time))
            {
                r.Advance(Host.Time);
            }
        }
        _doneCount = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].IsDone)
            {
                _doneCount++;
            }
        }
        if (_doneCount > 0)
        {
            _routines.RemoveAll(static r =>
            {
                if (r.IsDone)
                {
                    r.DisposeBodies();
                }
                return r.IsDone;
            });
        }
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void StopAllOn(GameObject go)
    {
        foreach (var r in _routines)
        {
            if (r.Owner is { } o && o.OwnerOrNull == go)
            {
                r.Stop();
            }
        }
    }
}
