/*
 * Compares stepping an engine host that holds 10,000 objects, each with one component whose update
 * is empty, with a bare loop of 10,000 virtual calls. Setup fills the host and the array
 * beforehand, so the benchmarks time only the per-frame work.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>One engine frame over 10,000 objects with empty updates, against a plain loop of virtual calls.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int Count = 10_000;
    private EngineHost _host = null!;
    private PlainBase[] _plain = null!;

    private sealed class Empty : Behaviour
    {
        protected override void Update()
        {
        }
    }

    private abstract class PlainBase
    {
        public abstract void Update();
    }

    private sealed class PlainEmpty : PlainBase
    {
        public override void Update()
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineOptions
        {
            Clock = new ManualClock(),
            DataPath = Path.Combine(Path.GetTempPath(), "bench-frame-" + Guid.NewGuid().ToString("N")),
            ConsoleOut = null,
        });
        for (int i = 0; i < Count; i++)
        {
            new GameObject("o" + i).AddComponent<Empty>();
        }
        // Runs one frame before timing, so first-frame work for the new components stays out of
        // the measurement.
        _host.Step();
        _plain = new PlainBase[Count];
        for (int i = 0; i < Count; i++)
        {
            _plain[i] = new PlainEmpty();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        // With the array in a local and its own length as the bound, the JIT can drop the bounds
        // check.
        var a = _plain;
        for (int i = 0; i < a.Length; i++)
        {
            a[i].Update();
        }
    }

    [Benchmark]
    public void EngineFrame() => _host.Step(1.0 / 60);
}
