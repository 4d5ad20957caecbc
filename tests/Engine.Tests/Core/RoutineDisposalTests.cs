/*
 * Checks when a routine's enumerators are disposed, by letting each routine body add a name to
 * _closed from a finally block. xUnit builds a new instance per test, so the host, its data folder
 * and _closed start fresh. A test starts a routine, steps the host, ends the routine by a stop, a
 * destroyed owner or an exception, then steps again and compares _closed, whose order is the order
 * in which the bodies were closed.
 */
using System.Collections;

namespace Engine.Tests.Core;

public sealed class RoutineDisposalTests : IDisposable
{
    private readonly EngineHost _host = new(new EngineOptions
    {
        Clock = new ManualClock(),
        DataPath = Path.Combine(Path.GetTempPath(), "eng-routine-" + Guid.NewGuid().ToString("N")),
        ConsoleOut = null,
    });

    private readonly List<string> _closed = new();

    public void Dispose()
    {
        _host.Dispose();
        // Directory.Delete throws when the folder is missing, so this needs the host to have
        // created DataPath. The host is disposed first, so the folder is not removed under a
        // running engine.
        Directory.Delete(_host.Options.DataPath, true);
    }

    /// <summary>
    /// The loop never ends by itself, so the name reaches _closed only if the enumerator is
    /// disposed while suspended at the yield. Disposing an iterator that was never advanced skips
    /// its finally, hence the Step before the routine is ended.
    /// </summary>
    private IEnumerator Inner(string name)
    {
        try
        {
            while (true)
            {
                yield return null;
            }
        }
        finally
        {
            _closed.Add(name);
        }
    }

    private IEnumerator Outer()
    {
        try
        {
            yield return Inner("inner");
        }
        finally
        {
            _closed.Add("outer");
        }
    }

    private IEnumerator Failing()
    {
        try
        {
            yield return null;
            // The exception leaves through the finally during MoveNext, so a later Dispose finds
            // the iterator finished and must not add a second entry.
            throw new InvalidOperationException("boom");
        }
        finally
        {
            _closed.Add("failing");
        }
    }

    [Fact]
    public void AStoppedRoutineRunsTheFinallyBlocksOfItsBodiesInnermostFirst()
    {
        var r = _host.Routines.Start(Outer());
        _host.Step();
        Assert.Empty(_closed);
        r.Stop();
        _host.Step();
        Assert.Equal(["inner", "outer"], _closed);
    }

    [Fact]
    public void ARoutineOfADestroyedOwnerIsDisposed()
    {
        var go = new GameObject("owner");
        var owner = go.AddComponent<Probe>();
        owner.StartRoutine(Inner("owned"));
        _host.Step();
        EngineObject.Destroy(go);
        _host.Step();
        _host.Step();
        Assert.Equal(["owned"], _closed);
    }

    [Fact]
    public void AFailingRoutineRunsItsFinallyOnce()
    {
        _host.Routines.Start(Failing());
        _host.Step();
        _host.Step();
        Assert.Equal(["failing"], _closed);
    }

    [Fact]
    public void AnOperationThatIsAlsoAnEnumeratorIsWaitedOnAndNeverDisposedByTheRoutine()
    {
        var op = new EnumerableOperation();
        var r = _host.Routines.Start(Waiting(op));
        _host.Step();
        // The operation is also an IEnumerator, so a runner that tested for that first would step
        // it like a nested body; zero calls shows it was only waited on.
        Assert.Equal(0, op.MoveNextCalls);
        r.Stop();
        _host.Step();
        Assert.False(op.Disposed);
        Assert.Equal(["waiting"], _closed);
    }

    private IEnumerator Waiting(IAsyncOperation op)
    {
        try
        {
            yield return op;
        }
        finally
        {
            _closed.Add("waiting");
        }
    }

    /// <summary>An operation of the kind the resource manager hands out: waitable both ways and owned by its caller.</summary>
    private sealed class EnumerableOperation : IAsyncOperation, IEnumerator, IDisposable
    {
        public int MoveNextCalls { get; private set; }

        public bool Disposed { get; private set; }

        public bool IsDone => false;

        public object? Current => null;

        public bool MoveNext()
        {
            MoveNextCalls++;
            return true;
        }

        public void Reset()
        {
        }

        public void Dispose() => Disposed = true;
    }

    private sealed class Probe : Behaviour
    {
    }
}
