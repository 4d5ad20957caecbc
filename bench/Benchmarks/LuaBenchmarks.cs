using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using KeraLua;
using LuaBinding;

namespace Benchmarks;

/// <summary>Shared set-up: our environment and a raw KeraLua state with hand-written C functions.</summary>
public abstract class LuaBenchBase
{
    protected const int Calls = 1000;

    // Kept in fields so the delegates handed to KeraLua stay alive.
    private static readonly KeraLua.LuaFunction s_rawAdd = RawAdd;
    private static readonly KeraLua.LuaFunction s_rawIndex = RawIndex;
    private static readonly KeraLua.LuaFunction s_rawLength = RawLength;

    protected LuaState State = null!;
    protected KeraLua.Lua Raw = null!;
    protected LuaBinding.LuaFunction Ours = null!;
    protected int RawRef;

    /// <summary>Loads <paramref name="oursCode"/> into our environment and <paramref name="rawCode"/> into the raw one, each as a function.</summary>
    protected void Setup(string oursCode, string rawCode)
    {
        State = new LuaState();
        Ours = State.LoadString(oursCode, "bench");
        Raw = new KeraLua.Lua(openLibs: true);
        Raw.Register("add", s_rawAdd);
        Raw.Register("len", s_rawLength);
        Raw.NewTable();
        Raw.PushString("__index");
        Raw.PushCFunction(s_rawIndex);
        Raw.RawSet(-3);
        int meta = Raw.Ref(LuaRegistry.Index);
        Raw.NewUserData(8);
        Raw.RawGetInteger(LuaRegistry.Index, meta);
        Raw.SetMetaTable(-2);
        Raw.SetGlobal("obj");
        unsafe
        {
            var v = (float*)Raw.NewUserData(12);
            v[0] = 1;
            v[1] = 2;
            v[2] = 3;
        }
        Raw.SetGlobal("vec");
        if (Raw.LoadString(rawCode) != LuaStatus.OK)
        {
            throw new InvalidOperationException(Raw.ToString(-1));
        }
        RawRef = Raw.Ref(LuaRegistry.Index);
    }

    protected void RunRaw()
    {
        Raw.RawGetInteger(LuaRegistry.Index, RawRef);
        if (Raw.PCall(0, 0, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(Raw.ToString(-1));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Ours.Dispose();
        State.Dispose();
        Raw.Dispose();
    }

    private static int RawAdd(IntPtr p)
    {
        var l = KeraLua.Lua.FromIntPtr(p);
        l.PushNumber(l.ToNumber(1) + l.ToNumber(2));
        return 1;
    }

    private static int RawIndex(IntPtr p)
    {
        KeraLua.Lua.FromIntPtr(p).PushNumber(42);
        return 1;
    }

    private static unsafe int RawLength(IntPtr p)
    {
        var l = KeraLua.Lua.FromIntPtr(p);
        var v = (float*)l.ToUserData(1);
        l.PushNumber(new Vector3(v[0], v[1], v[2]).Length());
        return 1;
    }
}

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
        Raw.Pop(1);
        return r;
    }

    [Benchmark]
    public double Binding() => _add.Invoke<double, double, double>(1, 2);
}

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
