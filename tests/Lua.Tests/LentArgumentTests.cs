using Lua.Tests.Api;
using LuaBinding;

namespace Lua.Tests;

/// <summary>Table and function arguments are released when the call returns, unless the callee keeps them.</summary>
public class LentArgumentTests : LuaFixture
{
    private const string S = "Lua.Tests.Api.Samples";

    /// <summary>Registry references (live and free-listed slots) and Lua's heap in KB after a full collection.</summary>
    private (int Handles, double Kilobytes) Measure()
    {
        Lua.Tick();
        var r = Run("collectgarbage() collectgarbage() return collectgarbage('count')");
        return (Lua.HandleCount, (double)r[0]!);
    }

    [Theory]
    [InlineData(S + ".Send({ _id = i, text = 'message ' .. i, list = { 1, 2, 3 } })")]
    [InlineData(S + ".Call(function(v) return v + i end, 1)")]
    [InlineData(S + ".Identity({ i })")]
    [InlineData(S + ".Join(',', { i }, function() end, 'x')")]
    [InlineData(S + ".CountTables({ { i }, { i }, 'x' })")]
    [InlineData(S + ".MakeTable({ i })")]
    [InlineData(S + ".Stash({ i })")]
    [InlineData("pcall(" + S + ".Call, function() end, 'not a number')")]
    public void ManyCallsLeaveNoReferenceBehind(string call)
    {
        Run("function frame(i) " + call + " end");
        Run("for i = 1, 1000 do frame(i) end");
        var before = Measure();
        // One call a frame for a minute at 60 frames a second, and more; no .NET collection is forced.
        Run("for i = 1, 10000 do frame(i) end");
        var after = Measure();
        Assert.Equal(before.Handles, after.Handles);
        Assert.InRange(after.Kilobytes - before.Kilobytes, -64, 16);
    }

    [Fact]
    public void KeptArgumentsStayValid()
    {
        Run($$"""
            {{S}}.Keep({ name = "kept" })
            {{S}}.KeepFunction(function(x) return x * 3 end)
            local seen = 0
            {{S}}.Listen(function() seen = seen + 1 end)
            function Seen() return seen end
            collectgarbage() collectgarbage()
            """);
        Lua.Tick();
        Assert.False(Samples.Kept!.IsLent);
        Assert.Equal("kept", Samples.Kept.Get<string>("name"));
        Assert.Equal(21L, Samples.KeptFunction!.Call(7)[0]);
        Samples.KeptListener!();
        Samples.KeptListener!();
        Assert.Equal(2L, Eval("Seen()"));
        // Kept handles are the caller's to release.
        int handles = Lua.HandleCount;
        Samples.Kept.Dispose();
        Samples.KeptFunction.Dispose();
        Assert.Equal(handles - 2, Lua.HandleCount);
    }

    [Fact]
    public void AStoredButNotKeptArgumentIsAClearErrorLater()
    {
        Run(S + ".Stash({ name = 'gone' })");
        Assert.True(Samples.Stashed!.IsDisposed);
        var e = Assert.Throws<ObjectDisposedException>(() => Samples.Stashed.Get<string>("name"));
        Assert.Contains("lent for one call", e.Message);
        Run(S + ".StashFunction(function() end)");
        var f = Assert.Throws<ObjectDisposedException>(() => Samples.StashedFunction!.TryInvoke());
        Assert.Contains("lent for one call", f.Message);
    }

    [Fact]
    public void HandlesMadeByCSharpInsideACallAreNotLent()
    {
        // Handles the callee makes itself (reading a field of the argument) are its own to dispose.
        using var outer = Lua.NewTable();
        Lua["outer"] = outer;
        Run("outer.inner = { 5 }");
        var inner = outer.Get<LuaTable>("inner")!;
        Assert.False(inner.IsLent);
        Assert.Equal(5L, inner.Get<long>(1));
        inner.Dispose();
    }
}
