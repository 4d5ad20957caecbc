/*
 * Exercises the C# side of the Lua host: running chunks, loading modules, handling tables and
 * functions, and closing the state. Calls come in two styles that the tests keep apart: DoString,
 * DoBuffer and TryInvoke return an error object or null, while Execute and Invoke throw
 * LuaScriptException. Tables and functions held by C# are handles that must be disposed, or are
 * released at a later Tick once finalized. Close may be requested from within a running call and
 * takes effect when the outermost call has returned.
 */
using System.Text;
using LuaBinding;

namespace Lua.Tests;

public class HostTests : LuaFixture
{
    [Fact]
    public void DoStringAnswersMessageAndTraceback()
    {
        Assert.Null(Lua.DoString("x = 1"));
        var error = Lua.DoString("local function inner() error('boom') end\ninner()", "chunk");
        Assert.NotNull(error);
        // A chunk name without a leading @ is shown by Lua as [string "..."].
        Assert.Equal("[string \"chunk\"]:1: boom", error!.Message);
        Assert.StartsWith("stack traceback:", error.StackTrace);
        Assert.Contains("inner", error.StackTrace);
    }

    [Fact]
    public void DoStringReportsSyntaxErrors()
    {
        var error = Lua.DoString("this is not lua", "chunk");
        Assert.Contains("[string \"chunk\"]:1:", error!.Message);
    }

    [Fact]
    public void DoBufferTakesRawBytesAndChunkNames()
    {
        var error = Lua.DoBuffer(Encoding.UTF8.GetBytes("y = 'ő'\nerror('x')"), "@Common/Main.lua");
        Assert.Equal("Common/Main.lua:2: x", error!.Message);
        Assert.Equal("ő", Lua["y"]);
    }

    [Fact]
    public void ExecuteThrowsWithTheLuaMessage()
    {
        var e = Assert.Throws<LuaScriptException>(() => Lua.Execute("error('bad thing')"));
        Assert.Equal("[string \"chunk\"]:1: bad thing", e.Message);
        Assert.Contains("stack traceback:", e.LuaStackTrace);
    }

    [Fact]
    public void PlainKeysAndPathsStayDistinct()
    {
        // Creates a nested field and a global whose name itself contains a dot. GetPath splits at
        // the dot and finds 1, while the indexers take the whole text as one key and find 2.
        Run("a = { b = 1 } _G['a.b'] = 2");
        Assert.Equal(1L, Lua.GetPath("a.b"));
        Assert.Equal(2L, Lua["a.b"]);
        Assert.Equal(2L, Lua.Globals["a.b"]);
        // The path breaks off at a missing step, which answers null where the same expression in
        // Lua would raise an error.
        Assert.Null(Lua.GetPath("a.c.d"));
        Assert.Null(Lua.GetPath("missing.x"));
    }

    [Fact]
    public void ModuleSearcherLoadsBytesUnderTheirChunkName()
    {
        var asked = new List<string>();
        // The loader records each name it is asked for and returns null for an unknown module,
        // which require turns into its "not found" message.
        Lua.ModuleLoader = name =>
        {
            asked.Add(name);
            return name switch
            {
                "Common.Main" => new LuaModule(Encoding.UTF8.GetBytes("return { value = 5, fail = function() error('inside') end }"), name.Replace('.', '/') + ".lua"),
                "Broken" => new LuaModule(Encoding.UTF8.GetBytes("return +"), "Broken.lua"),
                _ => null,
            };
        };
        Assert.Equal(5L, Eval("require('Common.Main').value"));
        Assert.Equal("Common/Main.lua:1: inside", Lua.DoString("require('Common.Main').fail()")!.Message);
        var missing = Lua.DoString("require('No.Such')")!.Message;
        Assert.Contains("module 'No.Such' not found", missing);
        Assert.Contains("no module 'No.Such' in the script loader", missing);
        // Only the loader is asked: files found through package.path are never code.
        Assert.DoesNotContain("no file", missing);
        var broken = Lua.DoString("require('Broken')")!.Message;
        Assert.Contains("error loading module 'Broken' from 'Broken.lua'", broken);
        // Common.Main is required twice but asked for once, because require keeps a loaded module
        // in package.loaded.
        Assert.Equal(new[] { "Common.Main", "No.Such", "Broken" }, asked);
    }

    [Fact]
    public void ModulesAreTextChunksOnly()
    {
        // Lua does not check precompiled chunks and a crafted one can crash the process: the loader takes text, as load does.
        Run("__dumped = string.dump(load('return 41 + 1'))");
        var bytes = Lua.Globals.Get<byte[]>("__dumped")!;
        // Byte 0x1B opens the signature of a precompiled Lua chunk, so this confirms that the dump
        // really is binary before it is offered as a module.
        Assert.Equal(0x1B, bytes[0]);
        Lua.ModuleLoader = name => name == "Pre" ? new LuaModule(bytes, "Pre.lua")
            : name == "Text" ? new LuaModule("return 41 + 1"u8.ToArray(), "Text.lua") : null;
        var message = LuaErrorOf("require('Pre')");
        Assert.Contains("error loading module 'Pre' from 'Pre.lua'", message);
        Assert.Contains("attempt to load a binary chunk", message);
        // The same expression loads as text, so the refusal above comes from the binary form and
        // not from the loader or the code.
        Assert.Equal(42L, Eval("require('Text')"));
    }

    [Fact]
    public void TablesReadAndWriteRaw()
    {
        using var t = Lua.NewTable();
        t.Set("name", "Hà Nội");
        t.Set(1, 10L);
        t.Set(2, 20);
        t["flag"] = true;
        Lua["t"] = t;
        Assert.Equal(new object?[] { "Hà Nội", 30L, 2L, true }, Run("return t.name, t[1] + t[2], #t, t.flag"));
        // From here on, any lookup that honoured metamethods would fail with an error, so the null
        // for the missing key proves that the indexer reads raw.
        Run("setmetatable(t, { __index = function() error('no metamethods please') end })");
        Assert.Null(t["missing"]);
        Assert.Equal(2, t.RawLength);
        Assert.Equal(LuaValueType.String, t.TypeOf("name"));
        Assert.Equal(LuaValueType.Nil, t.TypeOf(3));
        Assert.Equal(20L, t.Get<long>(2));
        // The four pairs are name, 1, 2 and flag; the raw length counts just the array part, 1 and
        // 2.
        Assert.Equal(4, t.Pairs().Count);
        Assert.Throws<InvalidCastException>(() => t.Get<int>("name"));
    }

    [Fact]
    public void FunctionsCallTypedAndUntyped()
    {
        Run("function Update(dt, unscaled) total = (total or 0) + dt + unscaled end function add(a, b) return a + b end");
        using var update = Lua.GetFunction("Update")!;
        update.Invoke(0.5f, 0.25f);
        update.Invoke(1.0, 1.0);
        // Two calls add 0.5 + 0.25 and 1.0 + 1.0, which makes 2.75. The values are exact in
        // binary, so no tolerance is needed.
        Assert.Equal(2.75, Lua["total"]);
        using var add = Lua.GetFunction("add")!;
        // The double type arguments make Lua add floats and give 5.0, while the untyped Call below
        // passes ints and gets the integer 3.
        Assert.Equal(5.0, add.Invoke<double, double, double>(2, 3));
        Assert.Equal(new object?[] { 3L }, add.Call(1, 2));
        Run("function bad() error('per frame') end");
        using var bad = Lua.GetFunction("bad")!;
        var error = bad.TryInvoke(1.0f, 2.0f);
        Assert.Equal("[string \"chunk\"]:1: per frame", error!.Message);
        Assert.Throws<LuaScriptException>(() => bad.Invoke());
    }

    /// <summary>
    /// Lua guarantees a C function 20 free stack slots, so 40 padding arguments go past that and 0
    /// stays well within it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    public void GuardedCallsFromInsideANativeCallKeepTheStack(int padding)
    {
        Run("seen = {} function record(n, x) seen[#seen + 1] = n + x end function fail() error('inner') end");
        // TryCall passes the padding count and 2.5 to the function, so record stores 2.5 or 42.5.
        // The values after the two calls show that a guarded call, successful or failed, leaves
        // the caller's stack intact; fail stores nothing, so seen has one entry.
        var r = Run($"local pad = {{}} for i = 1, {padding} do pad[i] = i end " +
            "local s = Lua.Tests.Api.Samples " +
            "return s.TryCall(record, table.unpack(pad)), s.TryCall(fail, table.unpack(pad)), 'after', #seen, seen[1]");
        Assert.Equal("ok", r[0]);
        Assert.Equal("[string \"chunk\"]:1: inner", r[1]);
        Assert.Equal(new object?[] { "after", 1L, padding + 2.5 }, r[2..]);
    }

    [Fact]
    public void GuardedCallsAnswerTracebacksAndLeaveTheStackAsFound()
    {
        Run("function ok(a, b) end function outer() inner() end function inner() error('deep') end function word() return 'x' end");
        using var ok = Lua.GetFunction("ok")!;
        using var word = Lua.GetFunction("word")!;
        using var outer = Lua.GetFunction("outer")!;
        using var gone = Lua.NewTable();
        gone.Dispose();
        // The stack height is taken before a run of calls that succeed, fail in Lua, fail while
        // pushing an argument or fail while converting a result. Each must put the stack back, or
        // repeated calls would slowly fill it.
        int top = Lua.Raw.GetTop();

        Assert.Null(ok.TryInvoke(1.0f, 2.0f));
        var error = outer.TryInvoke();
        // The first argument is valid and the second is a disposed table, so the failure comes
        // while the call is still being prepared.
        Assert.Throws<ObjectDisposedException>(() => ok.TryInvoke(1, gone));
        Assert.Throws<LuaScriptException>(() => outer.Invoke(1, 2, 3));
        Assert.Throws<LuaScriptException>(() => outer.Invoke<int, string>(1));
        Assert.Equal("x", word.Invoke<string>());
        // The Lua function succeeds here and returns "x"; the failure arises on the C# side, when
        // that result cannot become an int.
        Assert.Contains("number expected", Assert.ThrowsAny<Exception>(() => word.Invoke<double, double, int>(1, 2)).Message);

        Assert.Equal(top, Lua.Raw.GetTop());
        Assert.Equal("[string \"chunk\"]:1: deep", error!.Message);
        Assert.Contains("in function 'inner'", error.StackTrace);
        Assert.Contains("in function 'outer'", error.StackTrace);
    }

    [Fact]
    public void CloseDuringAGuardedCallRunsWhenItReturns()
    {
        Api.Closer.State = Lua;
        // Close answers false while a call is running. Were it to close at once and answer true,
        // the function would raise an error and the TryInvoke below would not return null.
        Run("function Update() closed = Lua.Tests.Api.Closer.Close() if closed then error('closed too early') end end");
        using var update = Lua.GetFunction("Update")!;
        Assert.Null(update.TryInvoke(0.1f, 0.1f));
        Assert.True(Lua.IsClosed);
        Assert.Throws<ObjectDisposedException>(() => update.TryInvoke(0.1f, 0.1f));
    }

    [Fact]
    public void HandlesDroppedByFinalizersAreFreedAtTheNextTick()
    {
        int start = Lua.HandleCount;
        // The handles are created in a method of their own so that no local or temporary in this
        // frame keeps them reachable during the collection.
        MakeGarbageHandles(200);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.True(Lua.HandleCount > start, "finalizers only queue their release");
        // Finalizers run on their own thread, and a Lua state must not be used from two threads at
        // once, so the queued releases are carried out here by the caller of Tick.
        Lua.Tick();
        Assert.Equal(start, Lua.HandleCount);
        long before = Lua.MemoryUsed;
        Lua.RequestGarbageCollection();
        Lua.Tick();
        Assert.True(Lua.MemoryUsed <= before);
    }

    private void MakeGarbageHandles(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _ = Lua.NewTable();
            _ = Lua.LoadString("return 1");
        }
    }

    private sealed class LateType
    {
    }

    [Fact]
    public void TypesRegisteredLaterAreInstalledOnRequest()
    {
        Assert.Null(Lua.GetPath("Lua.Tests.Late"));
        // Registration goes to a static catalog, while InstallNewTypes acts on this one state; the
        // name is looked up in Lua after both steps.
        LuaTypeCatalog.Register([LuaTypeInfo.Create(typeof(LateType), "Lua.Tests.Late", [])]);
        Lua.InstallNewTypes();
        // Passing the type's Lua table where C# expects a Type yields the class itself, so the
        // answer is the C# name LateType and not the Lua name.
        Assert.Equal("LateType", Eval("Lua.Tests.Api.Samples.TypeName(Lua.Tests.Late)"));
    }

    [Fact]
    public void CloseDuringACallWaitsForTheOutermostCall()
    {
        Api.Closer.State = Lua;
        // The chunk goes on and returns its values after asking for the close, so the state must
        // stay usable until Run has finished.
        var r = Run("local closed = Lua.Tests.Api.Closer.Close() return closed, 'still running'");
        Assert.Equal(new object?[] { false, "still running" }, r);
        Assert.True(Lua.IsClosed);
        Assert.Throws<ObjectDisposedException>(() => Lua.NewTable());
    }
}
