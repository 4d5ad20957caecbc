/*
 * Times a two-argument call to an empty Lua function along four paths, from a bare registry
 * reference up to the updater component. Setup creates the host, the Lua state and the references
 * they share, and Cleanup releases the references before the state that owns them. Each benchmark
 * loops Frames times and OperationsPerInvoke divides the time again, so results read as cost per
 * call. The raw paths work on the Lua stack directly and must leave it as high as they found it.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using KeraLua;
using LuaBinding;
using Shell.Script;

namespace Benchmarks;

/// <summary>One frame's "Update" call through the updater against the same Lua function called through a raw registry reference.</summary>
[MemoryDiagnoser]
public class ScriptUpdaterBenchmarks
{
    private const int Frames = 1000;
    private const float Dt = 1f / 60;

    private EngineHost _host = null!;
    private LuaState _env = null!;
    private LuaUpdater _updater = null!;
    private int _ref;
    private int _traceback;
    private LuaBinding.LuaFunction _fn = null!;
    private string _dataPath = "";

    [GlobalSetup]
    public void Setup()
    {
        _dataPath = Path.Combine(Path.GetTempPath(), "bench-script-" + Guid.NewGuid().ToString("N"));
        _host = new EngineHost(new EngineOptions { Clock = new ManualClock(), DataPath = _dataPath, ConsoleOut = null });
        _env = new LuaState();
        if (_env.DoString("function Update(dt, udt) end") is { } error)
        {
            throw new InvalidOperationException(error.ToString());
        }
        _updater = new GameObject("bench").AddComponent<LuaUpdater>();
        _updater.OnInit(_env);
        var lua = _env.Raw;
        lua.GetGlobal("Update");
        // Ref pops the function and returns an integer key that keeps it alive until Unref.
        _ref = lua.Ref(LuaRegistry.Index);
        _fn = _env.GetFunction("Update")!;
        lua.GetGlobal("debug");
        lua.GetField(-1, "traceback");
        _traceback = lua.Ref(LuaRegistry.Index);
        // Ref already took the traceback function off the stack, so what remains is the debug
        // table.
        lua.Pop(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _updater.OnDispose();
        _fn.Dispose();
        _env.Raw.Unref(LuaRegistry.Index, _ref);
        _env.Raw.Unref(LuaRegistry.Index, _traceback);
        _env.Dispose();
        _host.Dispose();
        Directory.Delete(_dataPath, true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void RawKeraLuaRef()
    {
        var lua = _env.Raw;
        for (int i = 0; i < Frames; i++)
        {
            lua.RawGetInteger(LuaRegistry.Index, _ref);
            lua.PushNumber(Dt);
            lua.PushNumber(Dt);
            if (lua.PCall(2, 0, 0) != LuaStatus.OK)
            {
                // A failed call leaves its error value on the stack; without the pop the stack
                // would grow with each failure. Success leaves nothing, as no results were asked
                // for.
                lua.Pop(1);
            }
        }
    }

    /// <summary>The raw call with the traceback message handler the error log needs: the floor for any guarded call.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void RawKeraLuaRefWithTraceback()
    {
        var lua = _env.Raw;
        for (int i = 0; i < Frames; i++)
        {
            int top = lua.GetTop();
            lua.RawGetInteger(LuaRegistry.Index, _traceback);
            lua.RawGetInteger(LuaRegistry.Index, _ref);
            lua.PushNumber(Dt);
            lua.PushNumber(Dt);
            // The handler was pushed first and sits at top + 1, below the function and its two
            // arguments.
            lua.PCall(2, 0, top + 1);
            // Removes the handler and, after a failure, the error value with it.
            lua.SetTop(top);
        }
    }

    /// <summary>The binding's guarded typed call alone, without the updater around it.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void BindingGuardedCall()
    {
        for (int i = 0; i < Frames; i++)
        {
            _fn.TryInvoke(Dt, Dt);
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Updater()
    {
        for (int i = 0; i < Frames; i++)
        {
            _updater.CallUpdate(Dt, Dt);
        }
    }
}
