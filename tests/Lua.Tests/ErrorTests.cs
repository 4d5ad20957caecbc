/*
 * Checks how failures at the border between Lua and C# are reported: wrong arguments, unknown
 * members, C# exceptions and errors raised in Lua callbacks. One table of failing snippets feeds
 * three theories, so each case is seen by the script, by a throwing host call and by a host call
 * that returns the error. The remaining tests cover source positions in messages and failures
 * inside coroutines, where a callback runs in Lua called from C# called from Lua.
 */
using LuaBinding;

namespace Lua.Tests;

/// <summary>Every kind of failure at the boundary becomes a Lua error in the calling script, caught or not.</summary>
public class ErrorTests : LuaFixture
{
    private const string S = "Lua.Tests.Api.Samples";

    /// <summary>
    /// Pairs a failing snippet with a fragment its message must contain. A missing argument counts
    /// as nil, as in Add(1). 2^40 is 1099511627776, beyond the int maximum of 2147483647, so it is
    /// rejected instead of wrapped. For an instance setter the object is argument 1 and the
    /// assigned value is argument 2.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { S + ".Echo({})", "bad argument #1 to 'Lua.Tests.Api.Samples.Echo' (string expected, got table)" },
        { S + ".Add(1, 'x')", "bad argument #2 to 'Lua.Tests.Api.Samples.Add' (number expected, got string)" },
        { S + ".Add(1)", "bad argument #2 to 'Lua.Tests.Api.Samples.Add' (number expected, got nil)" },
        { S + ".Int(2^40)", "bad argument #1 to 'Lua.Tests.Api.Samples.Int' (number out of range for int)" },
        { S + ".CountNames(5)", "bad argument #1 to 'Lua.Tests.Api.Samples.CountNames' (List<System.String> expected, got integer)" },
        { S + ".Describe(true)", "no overload of 'Lua.Tests.Api.Samples.Describe' takes (boolean)" },
        { S + ".Count()", "no overload of 'Lua.Tests.Api.Samples.Count' takes ()" },
        { S + ".Fail('kaput')", "Lua.Tests.Api.Samples.Fail: InvalidOperationException: kaput" },
        { S + ".Nope()", "'Nope' is not a member of Lua.Tests.Api.Samples" },
        { S + ".Nope = 1", "cannot set 'Nope': not a writable static member of Lua.Tests.Api.Samples" },
        { "local _ = Lua.Tests.Api.Counter().Missing", "'Missing' is not a member of Lua.Tests.Api.Counter" },
        { "Lua.Tests.Api.Counter().ReadOnlyText = 'x'", "cannot set 'ReadOnlyText': not a writable member of Lua.Tests.Api.Counter" },
        { "Lua.Tests.Api.Counter.Next(Engine.GameObject('x'))", "bad argument #1 to 'Lua.Tests.Api.Counter.Next' (Lua.Tests.Api.Counter expected, got Engine.GameObject)" },
        { "Lua.Tests.Api.Counter().Value = 'seven'", "bad argument #2 to 'Lua.Tests.Api.Counter.Value' (number expected, got string)" },
        { S + ".CallBack(function(x) error('in callback') end, 1)", "in callback" },
        { S + ".CallBack(function(x) return 'not a number' end, 1)", "number expected, got string" },
        { "Engine.GameObject('a'):AddComponent(Engine.GameObject)", "Engine.GameObject.AddComponent: ArgumentException" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CaughtByPcallInTheScript(string code, string message)
    {
        Assert.Contains(message, LuaErrorOf(code));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void UnguardedCallThrowsInCSharp(string code, string message)
    {
        // Even a .NET exception, such as the InvalidOperationException from Fail, reaches the host
        // as LuaScriptException, with the original type name kept in the text.
        var e = Assert.Throws<LuaScriptException>(() => Lua.Execute(code));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void GuardedChunkAnswersTheError(string code, string message)
    {
        // DoString hands the error back instead of throwing; a null here would mean the chunk ran
        // without failing.
        var error = Lua.DoString(code, "chunk");
        Assert.Contains(message, error!.Message);
    }

    [Fact]
    public void ErrorsCarryTheCallersPosition()
    {
        var error = Lua.DoString("local x = 1\n" + S + ".Echo({})", "@Common/Main.lua");
        Assert.StartsWith("Common/Main.lua:2: bad argument #1", error!.Message);
        var nested = Lua.DoString("local x = 1\n" + S + ".CallBack(function(v)\n  error('deep')\nend, 1)", "@Game.lua");
        Assert.Equal("Game.lua:3: deep", nested!.Message);
    }

    [Fact]
    public void CallbacksIntoLuaFromInsideACoroutine()
    {
        // The first resume yields the callback result 1 + 1 = 2. In the second, the callback tries
        // to yield across the C# call, which pcall must report as false plus a message. The third
        // lets a callback error end the coroutine, so resume itself answers false.
        var r = Run($$"""
            local co = coroutine.create(function()
              local v = {{S}}.CallBack(function(x) return x + 1 end, 1)
              coroutine.yield(v)
              local ok, e = pcall({{S}}.CallBack, function(x) coroutine.yield(x) return x end, 5)
              coroutine.yield(ok, e)
              return {{S}}.CallBack(function(x) error("cb failed") end, 1)
            end)
            local a, v = coroutine.resume(co)
            local b, ok, e = coroutine.resume(co)
            local c, last = coroutine.resume(co)
            return a, v, b, ok, e, c, last
            """);
        Assert.Equal(new object?[] { true, 2L, true, false }, r.Take(4).ToArray());
        Assert.Contains("yield", (string)r[4]!);
        Assert.Equal(false, r[5]);
        Assert.Contains("cb failed", (string)r[6]!);
    }

    [Fact]
    public void ErrorsInsideCoroutinesStayInTheCoroutine()
    {
        // The first resume shows a normal result crossing out of the coroutine. The second lets
        // the C# exception escape, which must kill the coroutine but leave the main chunk running
        // to collect the status.
        var r = Run($$"""
            local co = coroutine.create(function()
              coroutine.yield({{S}}.Add(1, 2))
              {{S}}.Fail("in coroutine")
            end)
            local ok1, v = coroutine.resume(co)
            local ok2, e = coroutine.resume(co)
            return ok1, v, ok2, e, coroutine.status(co)
            """);
        Assert.Equal(true, r[0]);
        // Add returns a C# double, so the sum of two Lua integers comes back as 3.0, not 3L.
        Assert.Equal(3.0, r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("Lua.Tests.Api.Samples.Fail: InvalidOperationException: in coroutine", (string)r[3]!);
        Assert.Equal("dead", r[4]);
    }
}
