using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>Lua calling an exported static method with two numbers, against a raw pushed C function.</summary>
[MemoryDiagnoser]
public class LuaCallsCSharpBenchmarks : LuaBenchBase
{
    [GlobalSetup]
    public void GlobalSetup() => Setup(
        "local add = Benchmarks.LuaBenchTarget.Add local s = 0 for i = 1, 1000 do s = add(s, 1) end",
        "local add = add local s = 0 for i = 1, 1000 do s = add(s, 1) end");

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void RawKeraLua() => RunRaw();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void Binding() => Ours.Invoke();
}
