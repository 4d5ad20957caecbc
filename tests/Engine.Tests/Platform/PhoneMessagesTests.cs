/*
 * Covers the queue that carries text messages from the phone side to named objects. A test
 * registers a handler for a component and method name, posts by object name, and steps the host,
 * which is when delivery happens on the main thread. Messages that find no receiver become
 * warnings and handler exceptions become log entries, both gathered in _log for the checks. Each
 * test runs with its own host and data folder.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class PhoneMessagesTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly List<(string Text, string Stack, LogType Type)> _log = new();

    public PhoneMessagesTests()
    {
        _host = new EngineHost(new EngineOptions
        {
            Clock = new ManualClock(),
            DataPath = Path.Combine(Path.GetTempPath(), "phone-msg-" + Guid.NewGuid().ToString("N")),
            ConsoleOut = null,
        });
        // Subscribed before any test body runs, so _log holds whatever the test itself causes to
        // be logged.
        _host.Log.LogMessageReceived += (c, s, t) => _log.Add((c, s, t));
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_host.Options.DataPath, recursive: true);
    }

    private sealed class Receiver : Behaviour
    {
    }

    /// <summary>
    /// Looked up anew at each use, so it follows whichever bridge is current.
    /// </summary>
    private static PhoneMessages Messages => PhoneBridge.Current.Messages;

    [Fact]
    public void MessageArrivesInTheNextFrameNeverInsideThePost()
    {
        var got = new List<string>();
        var r = new GameObject("Target").AddComponent<Receiver>();
        Messages.Register(r, "OnText", got.Add);

        Messages.Post("Target", "OnText", "hello");
        Assert.Empty(got);
        _host.Step();
        Assert.Equal(["hello"], got);
        // A second frame with nothing posted shows that delivery took the message off the queue.
        _host.Step();
        Assert.Single(got);
    }

    [Fact]
    public void AnswerPostedByAHandlerWaitsForTheFrameAfter()
    {
        var got = new List<string>();
        var r = new GameObject("Target").AddComponent<Receiver>();
        Messages.Register(r, "First", t =>
        {
            got.Add(t);
            // Posted while the queue is being delivered. Were it handled in the same frame, two
            // handlers answering each other would never let that frame end.
            Messages.Post("Target", "Second", "b");
        });
        Messages.Register(r, "Second", got.Add);

        Messages.Post("Target", "First", "a");
        _host.Step();
        Assert.Equal(["a"], got);
        _host.Step();
        Assert.Equal(["a", "b"], got);
    }

    /// <summary>
    /// The first case names an object that does not exist, the second an existing object without
    /// that method; each has its own warning text.
    /// </summary>
    [Theory]
    [InlineData("Nobody", "OnText", "no active object named \"Nobody\"")]
    [InlineData("Target", "Unknown", "has no receiver for Unknown")]
    public void MissingObjectOrMethodIsAWarningAndTheMessageIsDropped(string obj, string method, string warning)
    {
        var got = new List<string>();
        var r = new GameObject("Target").AddComponent<Receiver>();
        Messages.Register(r, "OnText", got.Add);

        Messages.Post(obj, method, "secret-text");
        // Queued behind the undeliverable message to show that a dropped one does not hold up
        // those after it.
        Messages.Post("Target", "OnText", "next");
        _host.Step();

        var w = Assert.Single(_log, l => l.Type == LogType.Warning);
        Assert.Contains(warning, w.Text);
        // The warning names the target but must leave out the message's content, which could be
        // private.
        Assert.DoesNotContain("secret-text", w.Text);
        Assert.Equal(["next"], got);
        Assert.Equal(0, Messages.PendingCount);
    }

    [Fact]
    public void HandlerExceptionIsLoggedWithItsStackAndTheNextMessageRuns()
    {
        var got = new List<string>();
        var r = new GameObject("Target").AddComponent<Receiver>();
        Messages.Register(r, "Bad", _ => throw new InvalidOperationException("boom"));
        Messages.Register(r, "OnText", got.Add);

        Messages.Post("Target", "Bad", "x");
        Messages.Post("Target", "OnText", "after");
        _host.Step();

        var e = Assert.Single(_log, l => l.Type == LogType.Exception);
        Assert.Contains("boom", e.Text);
        // The stack frame of the throwing lambda carries the name of its enclosing method, which
        // proves that the stack comes from the handler and not from the place that logs it.
        Assert.Contains(nameof(HandlerExceptionIsLoggedWithItsStackAndTheNextMessageRuns), e.Stack);
        Assert.Equal(["after"], got);
    }

    [Fact]
    public void PostFromAnotherThreadIsDeliveredOnTheMainThread()
    {
        // No managed thread has the id -1, so a message that never arrives fails the check as
        // well.
        int deliveredOn = -1;
        var r = new GameObject("Target").AddComponent<Receiver>();
        Messages.Register(r, "OnText", _ => deliveredOn = Environment.CurrentManagedThreadId);
        // Fetched here so that the worker thread does not look up the current bridge itself.
        var messages = Messages;

        var worker = new Thread(() => messages.Post("Target", "OnText", "x"));
        worker.Start();
        // Waiting for the worker guarantees that the message is queued before the frame runs.
        worker.Join();
        _host.Step();

        Assert.Equal(_host.MainThreadId, deliveredOn);
    }

    [Fact]
    public void DestroyedInactiveOrUnregisteredReceiversGetNothing()
    {
        var got = new List<string>();
        var a = new GameObject("A").AddComponent<Receiver>();
        var b = new GameObject("B").AddComponent<Receiver>();
        var c = new GameObject("C").AddComponent<Receiver>();
        Messages.Register(a, "M", t => got.Add("a" + t));
        Messages.Register(b, "M", t => got.Add("b" + t));
        var reg = Messages.Register(c, "M", t => got.Add("c" + t));

        // Three ways to lose a receiver: its object is destroyed, its object is inactive, or the
        // registration is disposed while the object stays active. Each post then costs one
        // warning, three in all.
        EngineObject.DestroyImmediate(a.GameObject);
        b.GameObject.SetActive(false);
        reg.Dispose();
        Messages.Post("A", "M", "1");
        Messages.Post("B", "M", "2");
        Messages.Post("C", "M", "3");
        _host.Step();

        Assert.Empty(got);
        Assert.Equal(3, _log.Count(l => l.Type == LogType.Warning));
    }

    [Fact]
    public void ReceiverUnderAParentIsFoundByItsOwnName()
    {
        var got = new List<string>();
        var boot = new GameObject("Boot");
        var child = new GameObject("Listener");
        child.Transform.SetParent(boot.Transform);
        Messages.Register(child.AddComponent<Receiver>(), "M", got.Add);

        // The lookup goes by the child's plain name, without the parent's name as a path in front.
        Messages.Post("Listener", "M", "x");
        _host.Step();

        Assert.Equal(["x"], got);
    }
}
