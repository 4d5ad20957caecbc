/*
 * Times calling the same small Lua adder from C# by two routes: a typed function handle, and a
 * hand-written push, PCall and read. The chunks given to the base Setup only return, because the
 * adders are created separately afterwards.
 */
using BenchmarkDotNet.Attributes;
using KeraLua;

namespace Benchmarks;

/// <summary>C# calling a Lua function through a handle with two numbers and one result, against raw registry get + PCall.</summary>
[MemoryDiagnoser]
public class LuaCalledFromCSharpBenchmarks : LuaBenchBase
{
    private LuaBinding.LuaFunction _add = null!;
    private int _rawAdd;

    [GlobalSetup]
    public void GlobalSetup()
    {
        Setup("return", "return");
        _add = State.Execute("return function(a, b) return a + b end")[0] as LuaBinding.LuaFunction ?? throw new InvalidOperationException();
        Raw.DoString("return function(a, b) return a + b end");
        // Ref pops the function that DoString left on the stack and keeps it alive under this
        // number.
        _rawAdd = Raw.Ref(LuaRegistry.Index);
    }

    [Benchmark(Baseline = true)]
    public double RawKeraLua()
    {
        Raw.RawGetInteger(LuaRegistry.Index, _rawAdd);
        Raw.PushNumber(1);
        Raw.PushNumber(2);
        if (Raw.PCall(2, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException();
        }
        double r = Raw.ToNumber(-1);
        // Removes the one result, so the stack does not grow from call to call.
        Raw.Pop(1);
        return r;
    }

    [Benchmark]
    public double Binding() => _add.Invoke<double, double, double>(1, 2);
}
