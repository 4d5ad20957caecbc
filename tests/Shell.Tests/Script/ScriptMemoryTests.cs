/*
 * Checks that .NET memory allocated or kept on behalf of a script counts against the Lua state's
 * limit of 64 MiB, and that it is given back afterwards. Each test runs Lua code that asks for too
 * much, expects a refusal or a bounded result, and then mostly checks MemoryUsed plus
 * MemoryCharged, the sum that the limit is held against. Tests that leave engine objects or pooled
 * buffers behind clean them up themselves, because the scene and the pools lie outside the Lua
 * state. In sizes, a shift by 20 means MiB.
 */
using CustomDataStruct;
using LuaBinding;
using Shell.Script;
using Shell.Tests.Support;

namespace Shell.Tests.Script;

/// <summary>What scripts make the shell allocate counts against their memory limit.</summary>
public class ScriptMemoryTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each case, so every case has its
    /// own host and state. As a field initializer, the host is ready before the constructor makes
    /// the state.
    /// </summary>
    private readonly ShellTestHost _host = new();
    private readonly LuaState _lua;

    public ScriptMemoryTests()
    {
        // The types are registered before the state is created, so that scripts in it can reach
        // them.
        LuaTypeCatalog.RegisterAssembly(typeof(UtilityLuaCallCS).Assembly);
        _lua = new LuaState(new LuaStateOptions { MemoryLimit = 64L << 20 });
    }

    public void Dispose()
    {
        // The state goes first, because its scripts may still hold objects that belong to the
        // host.
        _lua.Close();
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Runs the code under pcall and answers its outcome. The code has no return of its own, so
    /// success gives only true and a null error. An error value that is not a string also becomes
    /// null. A syntax error is not caught here, as it arises while the whole chunk is compiled,
    /// before pcall runs.
    /// </summary>
    private (bool Ok, string? Error) Try(string code)
    {
        var r = _lua.Execute("return pcall(function() " + code + " end)");
        return ((bool)r[0]!, r.Length > 1 ? r[1] as string : null);
    }

    /// <summary>
    /// Three kinds of refusal are told apart. "attempt to call" means the constructor is not
    /// offered to scripts, NotSupportedException means the stream sits on a buffer of fixed size
    /// and cannot grow, and "not enough memory" means the limit refused the size: 1,500,000,000
    /// bytes is over 22 times 64 MiB.
    /// </summary>
    [Theory]
    [InlineData("System.IO.MemoryStream()", "attempt to call")]
    [InlineData("System.IO.MemoryStream(1500000000)", "attempt to call")]
    [InlineData("CustomDataStruct.StreamBuffer(1 << 20, true, true).memStream:SetLength(512 << 20)", "NotSupportedException")]
    [InlineData("CustomDataStruct.StreamBuffer(16, true, true).memStream.Capacity = 1 << 30", "NotSupportedException")]
    [InlineData("CustomDataStruct.StreamBuffer(16, true, true).binaryWriter:Write(string.rep('x', 100))", "NotSupportedException")]
    [InlineData("System.IO.BinaryReader(CustomDataStruct.StreamBuffer(16, true, true).memStream)", "attempt to call")]
    [InlineData("CustomDataStruct.StreamBuffer(1500000000, true, true)", "not enough memory")]
    [InlineData("CustomDataStruct.StreamBufferPool.GetStream(1500000000, true, true)", "not enough memory")]
    [InlineData("CustomDataStruct.StreamBufferPool.GetBuffer(1500000000)", "not enough memory")]
    public void StreamsCannotGrowPastTheLimit(string code, string expected)
    {
        var (ok, error) = Try(code);
        Assert.False(ok);
        Assert.Contains(expected, error);
        // A refused request must not stay on the account. 8 MiB leaves room for the state itself
        // and for the small buffers made on the way.
        Assert.InRange(_lua.MemoryUsed + _lua.MemoryCharged, 0, 8L << 20);
    }

    [Theory]
    [InlineData("LuaHelper.CreateArrayInstance(System.Int32, 1 << 30)")]
    [InlineData("Engine.GameObject('a'):AddComponent(SpriteRendererAnimation):InitAnimation('atlas', 'f', 1 << 30, 10, true, 0)")]
    // Its layout would take some 300 bytes per character.
    [InlineData("Engine.GameObject('t'):AddComponent(Engine.UI.UIText).Text = string.rep('x', 1 << 20)")]
    public void ArraysOfAScriptGivenLengthAreRefusedPastTheLimit(string code)
    {
        // For the text case the string is only 1 MiB, well within the limit. The refusal has to
        // come from the estimated layout: 2^20 characters at 300 bytes are about 300 MiB.
        var (ok, error) = Try(code);
        Assert.False(ok);
        Assert.Contains("not enough memory", error);
    }

    [Fact]
    public void AReaderSizesWhatItReadsByWhatTheStreamHolds()
    {
        // Warms up the path first, so that one-time allocations do not count in the measurement.
        _lua.Execute("return CustomDataStruct.StreamBuffer(8, true, true).binaryReader:ReadBytes(1)");
        long before = GC.GetAllocatedBytesForCurrentThread();
        var r = _lua.Execute("""
            local sb = CustomDataStruct.StreamBuffer(8, true, true)
            sb.binaryWriter:WriteInt(0x41424344)
            sb:SetPosition(2)
            local rd = sb.binaryReader
            local bytes = rd:ReadBytes(0x7fffffff)
            sb:SetPosition(0)
            return bytes, #rd:ReadChars(0x7fffffff)
            """);
        // WriteInt stores the low byte first, so the buffer starts with "DCBA" and ends in four
        // zero bytes. From position 2 that leaves "BA" and the zeros, six bytes in all, although
        // 0x7fffffff were asked for. From position 0 the reader gives eight characters.
        Assert.Equal("BA\0\0\0\0", r[0]);
        Assert.Equal(8L, r[1]);
        // Not the 2 GiB asked for, then cut down.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
    }

    [Fact]
    public void CopiesOfAStreamBufferKeptInLuaStopAtTheLimit()
    {
        var r = _lua.Execute("""
            local sb = CustomDataStruct.StreamBuffer(16 << 20, true, true)
            t = {}
            local ok, e = pcall(function() for i = 1, 8 do t[i] = sb:ToArray() end end)
            return ok, e, #t
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("not enough memory", (string)r[1]!);
        // The buffer takes 16 MiB and two copies bring the total to 48 MiB. A third would reach 64
        // MiB before anything else in the state is counted, so it is refused.
        Assert.Equal(2L, r[2]);
        _lua.CollectGarbage();
        // The table t is a global and keeps both copies alive through the collection, hence the
        // lower bound of 32 MiB.
        Assert.InRange(_lua.MemoryUsed + _lua.MemoryCharged, 32L << 20, _lua.MemoryLimit);
    }

    [Fact]
    public void ThePoolsKeepABoundedAmount()
    {
        // Forty buffers and forty streams of 4 MiB each would be 320 MiB. Collecting in every
        // round drops the script's own copies, so that it does not run into its limit before the
        // pools are filled.
        var r = _lua.Execute("""
            local P = CustomDataStruct.StreamBufferPool
            for i = 1, 40 do
              P.RecycleBuffer(string.rep('b', 4 << 20))
              P.RecycleStream(CustomDataStruct.StreamBuffer((4 << 20) + i, true, true))
              collectgarbage()
            end
            return P.BufferCount, P.StreamCount
            """);
        // At least one must be kept, or the pool would not be pooling at all.
        Assert.InRange((int)(long)r[0]!, 1, 16);
        Assert.InRange((int)(long)r[1]!, 1, 16);
        // Take back what this test parked, so later users of the shared pools find room.
        for (int i = 1; i <= 40; i++)
        {
            // Every size is asked for, since the counts do not tell which of the forty streams
            // were kept.
            StreamBufferPool.GetStream((4 << 20) + i, true, true);
            StreamBufferPool.GetBuffer(4 << 20);
        }
    }
    /// <summary>
    /// Each row gives a statement to repeat and one that undoes it. The two listener rows differ in
    /// that one adds a new function each time and the other the same function, so an added listener
    /// must count even when its function is shared.
    /// </summary>
    [Theory]
    [InlineData("t[#t + 1] = Engine.GameObject('g')", "for _, g in ipairs(t) do Engine.EngineObject.DestroyImmediate(g) end")]
    [InlineData("go:AddComponent(Engine.UI.Image)", "Engine.EngineObject.DestroyImmediate(go)")]
    [InlineData("t[#t + 1] = Engine.EngineObject.Instantiate(go)", "for _, g in ipairs(t) do Engine.EngineObject.DestroyImmediate(g) end")]
    [InlineData("btn.OnClick:AddListener(function() end)", "btn.OnClick:RemoveAllListeners()")]
    [InlineData("btn.OnClick:AddListener(f)", "btn.OnClick:RemoveAllListeners()")]
    public void WhatTheEngineKeepsForAScriptCountsUntilItIsGone(string make, string undo)
    {
        var r = _lua.Execute($$"""
            go = Engine.GameObject('made') btn = go:AddComponent(Engine.UI.Button) t = {}
            f = function() end
            -- Made before the limit is reached: at the limit there may be no room left to compile it.
            local release = function() {{undo}} t = nil end
            local n = 0
            local ok, e = pcall(function() for i = 1, 400000 do {{make}} n = i end end)
            return ok, e, n, release
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("not enough memory", (string)r[1]!);
        // The loop would stop at 400,000, so the limit must have cut it short. The range means
        // that each item is charged between about 224 and 6,700 bytes (64 MiB divided by 300,000
        // and by 10,000).
        Assert.InRange((long)r[2]!, 10_000, 300_000);
        using (var release = (LuaFunction)r[3]!)
        {
            release.Call();
        }
        // The order matters: the .NET collection and its finalizers let go of dropped wrappers,
        // the tick frees their handles in the state, and only then can the Lua collection reclaim
        // what they held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _lua.Tick();
        _lua.CollectGarbage();
        Assert.InRange(_lua.MemoryUsed + _lua.MemoryCharged, 0, 8L << 20);
        // The state must remain usable after it has hit its limit.
        Assert.Equal("after", _lua.Execute("return Engine.GameObject('after').Name")[0]);
    }

    [Theory]
    // A name, a tag, a text (whose layout is asked for as well), a typed text, a field set from Lua, a choice's text.
    [InlineData("Engine.GameObject(v)", "o.Name = v", 1 << 20)]
    [InlineData("Engine.GameObject('g')", "o.Tag = v", 1 << 20)]
    [InlineData("Engine.GameObject('t'):AddComponent(Engine.UI.UIText)", "o.Text = v", 64 << 10)]
    [InlineData("Engine.GameObject('i'):AddComponent(Engine.UI.InputField)", "o.Text = v", 1 << 20)]
    [InlineData("Engine.GameObject('a'):AddComponent(UIImageAnimation)", "o.atlasName = v", 1 << 20)]
    [InlineData("Engine.GameObject('d'):AddComponent(Engine.UI.Dropdown)", "o:ClearOptions() Util.UtilityLuaCallCS.AddDropdwonOptions(o, {v})", 1 << 20)]
    public void AStringAnObjectKeepsCountsByItsSizeAsItChanges(string make, string set, int chars)
    {
        var scene = Engine.EngineHost.Current.Scenes.ActiveScene;
        // Remembers the root objects that were there before, so that the clean-up at the end
        // removes only those of this test.
        var earlier = scene.RootObjects.ToHashSet();
        // Each object keeps its own copy of the script's one string.
        var r = _lua.Execute($$"""
            local s = string.rep('x', {{chars}})
            objs = {}
            local err
            for i = 1, 1000 do
              local ok, e = pcall(function() local v = s local o = {{make}} {{set}} objs[#objs + 1] = o end)
              if not ok then err = e break end
            end
            return err, #objs
            """);
        Assert.Contains("not enough memory", (string)r[0]!);
        long n = (long)r[1]!;
        // A .NET string takes 2 bytes per character. With 2^20 characters each object keeps 2 MiB,
        // so 16 to 32 of them fit; with 64 Ki characters it is 128 KiB and 256 to 512. Both stay
        // below the 1000 rounds of the loop.
        Assert.InRange(n * 2 * chars, _lua.MemoryLimit / 2, _lua.MemoryLimit);

        // Shrunk, each gives its string back; grown again, the limit holds again.
        _lua.Execute($"for _, o in ipairs(objs) do local v = 'y' {set} end");
        _lua.CollectGarbage();
        Assert.InRange(_lua.MemoryUsed + _lua.MemoryCharged, 0, 8L << 20);
        // Twice the length doubles the cost. The objects filled at least half the limit before, so
        // they would now need all of it or more, and the loop has to fail before the last one.
        r = _lua.Execute($$"""
            local v = string.rep('z', {{2 * chars}})
            local done = 0
            local ok, e = pcall(function() for _, o in ipairs(objs) do {{set}} done = done + 1 end end)
            return e, done
            """);
        Assert.Contains("not enough memory", (string)r[0]!);
        Assert.InRange((long)r[1]!, 1, n - 1);

        // The object of the refused round may be in the scene without being in objs, so the
        // clean-up goes through the scene. The array is a snapshot, because destroying an object
        // changes the collection being read.
        foreach (var o in scene.RootObjects.Where(o => !earlier.Contains(o)).ToArray())
        {
            Engine.EngineObject.DestroyImmediate(o);
        }
        _lua.Execute("objs = nil");
        _lua.CollectGarbage();
        Assert.InRange(_lua.MemoryUsed + _lua.MemoryCharged, 0, 8L << 20);
        Assert.Equal("after", _lua.Execute("return Engine.GameObject('after').Name")[0]);
    }

    [Fact]
    public void ObjectsNamedByOneLongStringStopAtTheLimitAndTheProcessStaysBounded()
    {
        // One Lua string, so nothing the script allocates itself meets the limit: only what the objects keep does.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var r = _lua.Execute("""
            local s = string.rep('n', 4 << 20)
            objs = {}
            local refused = 0
            for i = 1, 40 do
              local ok, e = pcall(function() return Engine.GameObject(s) end)
              if ok then objs[#objs + 1] = e elseif string.find(e, 'not enough memory', 1, true) then refused = refused + 1 end
            end
            return #objs, refused
            """);
        long kept = GC.GetTotalMemory(forceFullCollection: true) - before;
        long made = (long)r[0]!;
        // Each name is 8 MiB of UTF-16: all 40 would hold 320 MiB.
        Assert.InRange(made, 4, 8);
        // A failure with any other message would be counted neither as made nor as refused, and
        // the sum would fall short of 40.
        Assert.Equal(40 - made, (long)r[1]!);
        // Measured on the real heap, not by the state's own account: the names must truly take 8
        // MiB each, and the whole may pass the limit by 16 MiB at most.
        Assert.InRange(kept, made * (8L << 20), _lua.MemoryLimit + (16L << 20));
        // A refused object was never made: the scene holds the ones the script got and no more.
        Assert.Equal(made, Engine.EngineHost.Current.Scenes.ActiveScene.RootObjects.Count(o => o.Name.Length == 4 << 20));
        // Destroying the objects ends what the engine keeps, and clearing objs ends what Lua
        // keeps. The sum can fall only after both.
        _lua.Execute("for _, o in ipairs(objs) do Engine.EngineObject.DestroyImmediate(o) end objs = nil");
        _lua.CollectGarbage();
        Assert.InRange(_lua.MemoryUsed + _lua.MemoryCharged, 0, 8L << 20);
    }
}
