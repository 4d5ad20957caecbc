using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>Lua reading an instance property, against a raw userdata whose __index is a hand-written C function.</summary>
[MemoryDiagnoser]
public class LuaPropertyReadBenchmarks : LuaBenchBase
{
    [GlobalSetup]
    public void GlobalSetup()
    {
        Setup(
            "local o = Benchmarks.LuaBenchObject() local s = 0 for i = 1, 1000 do s = s + o.Value end",
            "local o = obj local s = 0 for i = 1, 1000 do s = s + o.Value end");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void RawKeraLua() => RunRaw();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void Binding() => Ours.Invoke();
}
