using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>Lua reading an instance property, against a raw userdata whose __index is a hand-written C function.</summary>
[MemoryDiagnoser]
public class LuaPropertyReadBenchmarks : LuaBenchBase
{
    [GlobalSetup]
    public void GlobalSetup()
    {
        // Both sides read an object made once, as the raw side always did: making one per run measured the constructor
        // and the growth of the object table too, and allocated.
        Setup(
            "local o = obj local s = 0 for i = 1, 1000 do s = s + o.Value end",
            "local o = obj local s = 0 for i = 1, 1000 do s = s + o.Value end");
        if (State.DoString("obj = Benchmarks.LuaBenchObject()", "setup") is { } error)
        {
            throw new InvalidOperationException(error.Message);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void RawKeraLua() => RunRaw();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void Binding() => Ours.Invoke();
}
