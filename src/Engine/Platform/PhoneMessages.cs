namespace Engine.Platform;

/// <summary>One-text messages from the phone's Java side, each addressed to an object by name and to a method by name.</summary>
/// <remarks>
/// <see cref="Post"/> is safe from any thread. Delivery runs on the main thread at the start of each frame
/// (<see cref="PhoneBridge"/>) and takes only messages posted before it began, so a handler that causes another answer
/// sees it in the next frame. A message reaches only a handler registered with <see cref="Register"/> for that method on
/// an active object of exactly that name; names chosen by the sender never select code by reflection.
/// A message for which no object or no handler exists is dropped with a warning. A handler that throws is logged as an
/// exception with its stack trace, and the next message still runs. Message texts are never logged: they may carry
/// session ids or tokens.
/// </remarks>
public sealed class PhoneMessages
{
    private readonly EngineHost _host;
    private readonly object _lock = new();
    private readonly List<Registration> _handlers = new();
    private List<Message> _queue = new();
    private List<Message> _running = new();

    internal PhoneMessages(EngineHost host)
    {
        _host = host;
    }

    /// <summary>Messages waiting for the next delivery.</summary>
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

    /// <summary>Queues a message for the next frame; safe from any thread.</summary>
    public void Post(string objectName, string methodName, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        lock (_lock)
        {
            _queue.Add(new Message(objectName, methodName, text ?? ""));
        }
    }

    /// <summary>Lets <paramref name="owner"/>'s object receive messages for <paramref name="methodName"/>; dispose the answer to stop.</summary>
    /// <remarks>Main thread. The registration also ends when the owner is destroyed.</remarks>
    public IDisposable Register(Component owner, string methodName, Action<string> handler)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(methodName);
        ArgumentNullException.ThrowIfNull(handler);
        var registration = new Registration(this, owner, methodName, handler);
        _handlers.Add(registration);
        return registration;
    }

    internal void DeliverPending()
    {
        lock (_lock)
        {
            if (_queue.Count == 0)
            {
                return;
            }
            (_queue, _running) = (_running, _queue);
        }
        try
        {
            foreach (var message in _running)
            {
                Deliver(message);
            }
        }
        finally
        {
            _running.Clear();
        }
    }

    private void Deliver(Message message)
    {
        _handlers.RemoveAll(static r => !EngineObject.IsAlive(r.Owner));
        Registration? target = null;
        foreach (var r in _handlers)
        {
            if (r.Method == message.Method && r.Owner.Name == message.Object && r.Owner.GameObject.ActiveInHierarchy)
            {
                target = r;
                break;
            }
        }
        if (target is null)
        {
            if (GameObject.Find(message.Object) is null)
            {
                _host.Log.LogWarning($"Phone message dropped: no active object named \"{message.Object}\" (method {message.Method}).");
            }
            else
            {
                _host.Log.LogWarning($"Phone message dropped: object \"{message.Object}\" has no receiver for {message.Method}.");
            }
            return;
        }
        try
        {
            target.Handler(message.Text);
        }
        catch (Exception e)
        {
            _host.Log.LogException(e);
        }
    }

    private readonly record struct Message(string Object, string Method, string Text);

    private sealed class Registration(PhoneMessages owner, Component component, string method, Action<string> handler) : IDisposable
    {
        public Component Owner { get; } = component;

        public string Method { get; } = method;

        public Action<string> Handler { get; } = handler;

        public void Dispose() => owner._handlers.Remove(this);
    }
}
