namespace Engine;

/// <summary>Hands work from any thread to the main thread, which runs it at the start of its next frame.</summary>
/// <remarks>
/// <see cref="RunPending"/> runs only what was queued before it began; work queued while it runs waits for the
/// next frame, so a handler that posts again cannot starve the frame.
/// </remarks>
public sealed class MainThreadDispatcher
{
    private readonly int _mainThreadId;
    private readonly object _lock = new();
    private List<Action> _queue = new();
    private List<Action> _running = new();

    internal MainThreadDispatcher(int mainThreadId)
    {
        _mainThreadId = mainThreadId;
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Queues work for the main thread; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_lock)
        {
            _queue.Add(action);
        }
        _posted.Set();
    }

    private readonly ManualResetEventSlim _posted = new(false);

    /// <summary>Blocks the calling thread until work is queued or <paramref name="timeout"/> passes; true when work is queued.</summary>
    /// <remarks>For a loop that runs frames without a display to pace it: a frame waiting on another thread's result runs
    /// as soon as that result is handed over, instead of after a fixed sleep.</remarks>
    public bool WaitForWork(TimeSpan timeout)
    {
        _posted.Reset();
        if (PendingCount > 0)
        {
            return true;
        }
        return _posted.Wait(timeout);
    }

    public int PendingCount
    {
        get
        {
            lock (_lock)
            {
                return _queue.Count;
            }
        }
    }

    internal void RunPending()
    {
        lock (_lock)
        {
            if (_queue.Count == 0)
            {
                return;
            }
            (_queue, _running) = (_running, _queue);
        }
        foreach (var action in _running)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                EngineHost.Current.Log.LogException(e);
            }
        }
        _running.Clear();
    }
}
