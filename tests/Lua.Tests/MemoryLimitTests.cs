using System.Buffers.Binary;
using System.IO.Compression;
using LuaBinding;

namespace Lua.Tests;

/// <summary>A script that takes more memory than the limit gets "not enough memory"; the environment goes on.</summary>
public class MemoryLimitTests : LuaFixture
{
    private const long Limit = 48L << 20;

    [Theory]
    [InlineData("for i = 1, 1e9 do t[i] = string.rep('x', 1000) .. i end")]
    [InlineData("local s = string.rep('x', 1 << 29)")]
    [InlineData("for i = 1, 1e9 do t[i] = Lua.Tests.Api.Samples.Echo(string.rep('y', 200) .. i) end")]
    [InlineData("for i = 1, 1e9 do t[i] = Lua.Tests.Api.Samples.Names() end")]
    [InlineData("for i = 1, 1e9 do t[i] = coroutine.wrap(function() local big = {} for j = 1, 100 do big[j] = {j} end coroutine.yield(big) end)() end")]
    public void PastTheLimitAScriptGetsNotEnoughMemory(string fill)
    {
        using var lua = new LuaState(new LuaStateOptions { MemoryLimit = Limit });
        Assert.Equal(Limit, lua.MemoryLimit);
        var r = lua.Execute("t = {} local ok, e = pcall(function() " + fill + " end) return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains("not enough memory", (string)r[1]!);
        // What native calls allocate is never refused (it cannot be raised there), so the limit can be passed by that much.
        Assert.InRange(lua.MemoryUsed, 0, Limit + (1L << 20));
        lua.Execute("t = nil collectgarbage() collectgarbage()");
        Assert.InRange(lua.MemoryUsed, 0, Limit / 2);
        Assert.Equal(3.0, lua.Execute("return Lua.Tests.Api.Samples.Add(1, 2)")[0]);
    }

    [Fact]
    public void NativeCallsAtTheLimitAreNeverRefused()
    {
        // A refusal inside the native call would unwind through its managed frames (which .NET does not support) and
        // leave the call half done.
        using var lua = new LuaState(new LuaStateOptions { MemoryLimit = Limit });
        Api.Samples.RawState = lua;
        var r = lua.Execute("""
            t = {}
            local ok, e = pcall(function()
              for i = 1, 1e9 do Lua.Tests.Api.Samples.RawTables(t, 50) t.last = 'call ' .. i end
            end)
            local n = #t
            t = nil
            return ok, e, n
            """);
        Assert.Equal(new object?[] { false, "not enough memory", 50L * Api.Samples.RawCompleted }, r);
        // Every native call ran to its end: the refusal came in the script's own allocation.
        Assert.True(Api.Samples.RawStarted > 100);
        Assert.Equal(Api.Samples.RawStarted, Api.Samples.RawCompleted);
        Api.Samples.RawState = null;
    }

    [Fact]
    public void AnUncaughtMemoryErrorIsTheCallsError()
    {
        using var lua = new LuaState(new LuaStateOptions { MemoryLimit = Limit });
        var error = lua.DoString("local t = {} for i = 1, 1e9 do t[i] = {} end");
        Assert.NotNull(error);
        Assert.Contains("not enough memory", error.Message);
        Assert.Null(lua.DoString("x = string.rep('z', 1000)"));
    }

    [Fact]
    public void TheDefaultLimitIsOneGibibyte()
    {
        Assert.Equal(1L << 30, Lua.MemoryLimit);
        Assert.Equal(LuaStateOptions.DefaultMemoryLimit, Lua.MemoryLimit);
        using var unlimited = new LuaState(new LuaStateOptions { MemoryLimit = 0 });
        Assert.Equal(0, unlimited.MemoryLimit);
    }

    [Theory]
    [InlineData("Lua.Tests.Api.Samples.Zeros(20 << 20)")]
    [InlineData("Lua.Tests.Api.Samples.IntArray(5 << 20)")]
    [InlineData("Engine.Texture2D(2048, 2560)")]
    [InlineData("coroutine.wrap(function() return Lua.Tests.Api.Samples.IntArray(5 << 20) end)()")]
    public void ANativeResultPastTheLimitIsAnErrorAtItsReturn(string make)
    {
        // Each result holds 20 MiB: kept in a table, the fourth passes 64 MiB whether Lua or C# holds the bytes.
        using var lua = new LuaState(new LuaStateOptions { MemoryLimit = 64L << 20 });
        var r = lua.Execute($"t = {{}} local ok, e = pcall(function() for i = 1, 8 do t[i] = {make} end end) return ok, e, #t");
        Assert.Equal(false, r[0]);
        Assert.Contains("not enough memory", (string)r[1]!);
        Assert.Equal(3L, r[2]);
        // The refused result is garbage: once collected, what is held is under the limit.
        lua.CollectGarbage();
        Assert.InRange(lua.MemoryUsed + lua.MemoryCharged, 60L << 20, lua.MemoryLimit);
        lua.Execute("t = nil collectgarbage() collectgarbage()");
        Assert.InRange(lua.MemoryUsed + lua.MemoryCharged, 0, 8L << 20);
        Assert.Equal(3.0, lua.Execute("return Lua.Tests.Api.Samples.Add(1, 2)")[0]);
    }

    [Fact]
    public void ACollectionThatGrowsInLuaIsChargedAsItGrows()
    {
        using var lua = new LuaState(new LuaStateOptions { MemoryLimit = 16L << 20 });
        var r = lua.Execute("l = Lua.Tests.Api.Samples.Names() local ok, e = pcall(function() for i = 1, 1e8 do l:Add('x') end end) return ok, e");
        Assert.Equal(new object?[] { false, "not enough memory" }, r);
        Assert.InRange(lua.MemoryCharged, 1L << 20, 16L << 20);
        // Collected from the host: inside a chunk, a dead register of its frame may still hold the list's userdata.
        lua.Execute("l = nil");
        lua.CollectGarbage();
        lua.CollectGarbage();
        Assert.Equal(0, lua.MemoryCharged);
    }

    [Theory]
    [InlineData("Engine.Texture2D(8192, 8192)", "not enough memory for 268435456 bytes")]
    [InlineData("Engine.Texture2D(1, 1):Resize(8192, 8192)", "not enough memory for 268435456 bytes")]
    [InlineData("Engine.Texture2D(20000, 1)", "1 to 16384 pixels on each side")]
    public void ASizeAScriptGivesIsRefusedBeforeItIsAllocated(string make, string expected)
    {
        using var lua = new LuaState(new LuaStateOptions { MemoryLimit = 64L << 20 });
        var r = lua.Execute($"return pcall(function() return {make} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(expected, (string)r[1]!);
    }

    [Theory]
    [InlineData("{ __gc = function() keep = string.rep('x', 96 << 20) end }")]
    [InlineData("{ __gc = setmetatable({}, { __call = function() keep = string.rep('x', 96 << 20) end }) }")]
    public void AScriptCannotHaveAFinalizerThatRunsWhereTheLimitWaits(string metatable)
    {
        // Finalizers run inside native calls (here the full collection a result past the limit asks for), where a
        // refused allocation could not be raised: a script's finalizer there would allocate past the limit.
        using var lua = new LuaState(new LuaStateOptions { MemoryLimit = 64L << 20 });
        var r = lua.Execute($$"""
            local ok, e = pcall(function() setmetatable({}, {{metatable}}) end)
            pcall(function() return Lua.Tests.Api.Samples.Zeros(80 << 20) end)
            return ok, e, keep == nil
            """);
        lua.CollectGarbage();
        Assert.InRange(lua.MemoryUsed + lua.MemoryCharged, 0, lua.MemoryLimit);
        Assert.Equal(false, r[0]);
        Assert.Contains("'setmetatable': a metatable with __gc", (string)r[1]!);
        Assert.Equal(true, r[2]);
    }

    [Fact]
    public void AFinalizerAddedAfterSetmetatableNeverRuns()
    {
        // Lua marks an object for finalization only when its metatable has __gc at setmetatable time.
        using var lua = new LuaState(new LuaStateOptions { MemoryLimit = 64L << 20 });
        var r = lua.Execute("""
            local mt = { __index = { n = 7 } }
            local n = setmetatable({}, mt).n
            mt.__gc = function() ran = true end
            collectgarbage() collectgarbage()
            rawset(mt, "__gc", nil)
            local t = setmetatable({}, mt)
            rawset(mt, "__gc", function() ran = true end)
            t = nil
            collectgarbage() collectgarbage()
            return n, ran
            """);
        Assert.Equal(new object?[] { 7L, null }, r);
    }

    [Theory]
    [InlineData("x:Resize(2048, 2560)")]
    [InlineData("assert(x:LoadImage(png))")]
    public void ATextureTakingNewPixelsIsChargedForThem(string change)
    {
        // A 5 KB image of 20 MiB of pixels: kept in a table, the fourth passes 64 MiB.
        using var lua = new LuaState(new LuaStateOptions { MemoryLimit = 64L << 20 });
        lua.Execute("png = '" + string.Concat(Png(2048, 2560).Select(b => "\\" + b)) + "'");
        var r = lua.Execute($"t = {{}} local ok, e = pcall(function() for i = 1, 8 do local x = Engine.Texture2D(1, 1) {change} t[i] = x end end) return ok, e, #t");
        Assert.Equal(false, r[0]);
        Assert.Contains("not enough memory for 20971520 bytes", (string)r[1]!);
        Assert.Equal(3L, r[2]);
        lua.CollectGarbage();
        Assert.InRange(lua.MemoryUsed + lua.MemoryCharged, 60L << 20, lua.MemoryLimit);
        // Smaller pixels give the rest back.
        lua.Execute("for _, x in ipairs(t) do x:Resize(1, 1) end");
        Assert.InRange(lua.MemoryUsed + lua.MemoryCharged, 0, 4L << 20);
        lua.Execute("t = nil");
        lua.CollectGarbage();
        Assert.InRange(lua.MemoryCharged, 0, 1L << 10);
    }

    [Theory]
    [InlineData("l:Add(s)", "l:Clear()")]
    [InlineData("l:Insert(1, s)", "while l.Count > 0 do l:RemoveAt(1) end")]
    [InlineData("l[l.Count + 1] = s", "for i = 1, l.Count do l[i] = 'x' end")]
    [InlineData("l:Add(s) l:Remove('a')", "for i = 1, l.Count do l:Remove(s) end")]
    [InlineData("k:Add(s .. i, i)", "k:Clear()")]
    [InlineData("d:Add('k' .. i, s)", "for i = 1, 100 do d:Remove('k' .. i) end")]
    [InlineData("d['k' .. i] = s", "for i = 1, 100 do if d:ContainsKey('k' .. i) then d['k' .. i] = 'v' end end")]
    public void AStringInAListOrDictionaryCountsByItsSize(string add, string drop)
    {
        using var lua = new LuaState(new LuaStateOptions { MemoryLimit = 16L << 20 });
        var r = lua.Execute($$"""
            l = Lua.Tests.Api.Samples.Names() k = Lua.Tests.Api.Samples.Scores() d = Lua.Tests.Api.Samples.Labels()
            s = string.rep('s', 256 << 10)
            local n = 0
            local ok, e = pcall(function() for i = 1, 100 do {{add}} n = i end end)
            return ok, e, n
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("not enough memory", (string)r[1]!);
        // Each string is 512 KiB in the collection.
        Assert.InRange((long)r[2]!, 12, 31);
        // Refused before it was added: what the collections hold stays under the limit.
        Assert.InRange(lua.MemoryUsed + lua.MemoryCharged, 12L << 20, lua.MemoryLimit);
        lua.Execute(drop);
        Assert.InRange(lua.MemoryCharged, 0, 64L << 10);
        Assert.Equal(3.0, lua.Execute("l:Add('y') k:Add('z', 1) d:Add('z', 'Z') return Lua.Tests.Api.Samples.Add(1, 2)")[0]);
    }

    private static byte[] Chunk(string type, byte[] data)
    {
        var bytes = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, (uint)data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(bytes, 4);
        data.CopyTo(bytes, 8);
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes.AsSpan(4, 4 + data.Length))
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        }
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8 + data.Length), ~c);
        return bytes;
    }

    /// <summary>A black greyscale PNG: a few kilobytes that decode to width x height x 4 bytes.</summary>
    private static byte[] Png(int width, int height)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        ihdr[8] = 8;
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zs.Write(new byte[(width + 1) * height]);
        }
        return [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. Chunk("IHDR", ihdr), .. Chunk("IDAT", z.ToArray()), .. Chunk("IEND", [])];
    }
}
