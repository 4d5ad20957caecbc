using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>Lua passing a Vector3 to an exported method, against a raw userdata of three floats read by a C function.</summary>
[MemoryDiagnoser]
public class LuaStructPassBenchmarks : LuaBenchBase
{
    [GlobalSetup]
    public void GlobalSetup()
    {
        Setup(
            "local len = Benchmarks.LuaBenchTarget.Length local v = System.Numerics.Vector3(1, 2, 3) local s = 0 for i = 1, 1000 do s = s + len(v) end",
            "local len = len local v = vec local s = 0 for i = 1, 1000 do s = s + len(v) end");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void RawKeraLua() => RunRaw();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void Binding() => Ours.Invoke();
}
