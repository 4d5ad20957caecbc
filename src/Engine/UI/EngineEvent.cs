namespace Engine.UI;

/// <summary>A list of listeners run in the order they were added.</summary>
/// <remarks>
/// Removing takes the last occurrence of the listener. Invoking runs over the listeners present when it began, so a
/// listener may add or remove listeners (or clear them) while it runs. Exceptions propagate to the caller.
/// </remarks>
public sealed class EngineEvent
{
    private readonly List<Action> _listeners = new();
    private Action[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action listener)
    {
        int i = ListenerIdentity.LastIndexOf(_listeners, listener);
        if (i >= 0)
        {
            _listeners.RemoveAt(i);
            _snapshot = null;
        }
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public void Invoke()
    {
        var s = _snapshot ??= _listeners.ToArray();
        foreach (var l in s)
        {
            l();
        }
    }
}

/// <summary>A list of listeners taking one argument, run in the order they were added; see <see cref="EngineEvent"/>.</summary>
public sealed class EngineEvent<T0>
{
    private readonly List<Action<T0>> _listeners = new();
    private Action<T0>[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T0> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action<T0> listener)
    {
        int i = ListenerIdentity.LastIndexOf(_listeners, listener);
        if (i >= 0)
        {
            _listeners.RemoveAt(i);
            _snapshot = null;
        }
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public void Invoke(T0 arg)
    {
        var s = _snapshot ??= _listeners.ToArray();
        foreach (var l in s)
        {
            l(arg);
        }
    }
}
