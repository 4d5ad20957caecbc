/*
 * Puts one Lua state through thousands of good and failing calls and checks that the counts come
 * out exactly and that the handle count returns to where it began. The globals S and nested are
 * set by the first chunk and used by the later ones, so they must stay in place until the final
 * clean-up.
 */
namespace Lua.Tests;

/// <summary>Many bad calls mixed with good ones, errors in coroutines, nested calls with collections in between.</summary>
public class StressTests : LuaFixture
{
    [Fact]
    public void ProcessSurvivesAndHandlesReturnToTheStart()
    {
        int handlesAtStart = Lua.HandleCount;
        Run("""
            S = Lua.Tests.Api.Samples
            function nested(depth)
              if depth == 0 then return S.Add(1, 1) end
              return S.CallBack(function(v) return nested(depth - 1) + v end, 1)
            end
            """);
        var r = Run("""
            local good, bad = 0, 0
            for i = 1, 3000 do
              if S.Add(i, 1) == i + 1 then good = good + 1 end
              if not pcall(S.Add, i, {}) then bad = bad + 1 end
              if not pcall(S.Fail, "x" .. i) then bad = bad + 1 end
              if not pcall(S.Echo, setmetatable({}, {})) then bad = bad + 1 end
              local co = coroutine.wrap(function()
                coroutine.yield(S.Int(i))
                S.Fail("co")
              end)
              co()
              if not pcall(co) then bad = bad + 1 end
              if i % 50 == 0 then
                if nested(4) ~= 6 then error("nested gave the wrong value") end
                if not pcall(S.CallBack, function() collectgarbage() return S.Echo({}) end, 1) then bad = bad + 1 end
                local list = S.Names()
                list:Add(tostring(i))
                collectgarbage()
              end
            end
            return good, bad
            """);
        // Each round fails four times: the bad Add, Fail, Echo and the resumed coroutine. Every
        // fiftieth round adds a failing callback, so 3000 rounds give 12000 + 60.
        Assert.Equal(new object?[] { 3000L, 4 * 3000L + 60L }, r);
        for (int i = 0; i < 200; i++)
        {
            Assert.Throws<LuaBinding.LuaScriptException>(() => Lua.Execute("S.Fail('unguarded')"));
            Assert.NotNull(Lua.DoString("S.Add(nil, nil)"));
        }
        // Depth 0 returns 2 and each of the four levels above adds 1, giving 6.
        Assert.Equal(6L, Eval("nested(4)"));
        var deep = Run("return pcall(nested, 100000)");
        Assert.Equal(false, deep[0]);
        Assert.Contains("stack overflow", (string)deep[1]!);
        // The globals go first, so that they keep nothing reachable when both collectors run and
        // the handles are counted.
        Run("S = nil nested = nil");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Lua.Tick();
        Lua.CollectGarbage();
        Assert.Equal(handlesAtStart, Lua.HandleCount);
    }
}
