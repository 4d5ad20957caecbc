/*
 * Runs small Lua chunks through the inherited Eval, Run and LuaErrorOf helpers and checks what a
 * script can get hold of beyond the exported types. The theories cover names, reflection members
 * and metatables, comparing either a returned value or the text of the Lua error. The last test
 * works on the raw Lua stack as well, because it needs a table finaliser that scripts cannot set.
 * It brings a collected userdata back to life and then checks that the object pushed after it is
 * untouched.
 */
using Engine;

namespace Lua.Tests;

/// <summary>Scripts reach exported types only: no other class, no reflection, no way to load assemblies.</summary>
public class SandboxTests : LuaFixture
{
    [Theory]
    [InlineData("Lua.Tests.Api.Hidden")]
    [InlineData("System.Type")]
    [InlineData("System.Reflection")]
    [InlineData("System.IO")]
    [InlineData("System.Activator")]
    [InlineData("luanet")]
    [InlineData("import")]
    [InlineData("CLRPackage")]
    public void UnexportedNamesAreAbsent(string path)
    {
        // The path is pasted in as an expression, so a missing parent raises an index error while
        // a missing global such as luanet just gives nil. The pcall lets both outcomes count as
        // absent.
        Assert.Equal(true, Eval($"(function() local ok, v = pcall(function() return {path} end) return not ok or v == nil end)()"));
    }

    [Theory]
    [InlineData("Engine.GameObject('g'):GetType()")]
    [InlineData("local _ = Engine.GameObject('g').GetType")]
    [InlineData("local t for k, v in pairs(Engine.GameObject) do if type(v) == 'userdata' then t = v end end local _ = t.Assembly")]
    [InlineData("local t for k, v in pairs(Engine.GameObject) do if type(v) == 'userdata' then t = v end end t:GetMethods()")]
    [InlineData("local t for k, v in pairs(Engine.GameObject) do if type(v) == 'userdata' then t = v end end local _ = t.FullName")]
    [InlineData("Lua.Tests.Api.Samples.Names():GetType()")]
    [InlineData("local _ = Lua.Tests.Api.Samples.Names().GetEnumerator")]
    public void ReflectionIsUnreachable(string code)
    {
        // The cases that loop over pairs need the class table to hold a userdata value. If there
        // were none, t would stay nil and the error would be about indexing nil, which does not
        // contain this text.
        Assert.Contains("is not a member of", LuaErrorOf(code));
    }

    [Fact]
    public void MetatablesAreLocked()
    {
        // Lua's getmetatable returns the __metatable field when there is one, so a script gets
        // this type name and not the table.
        Assert.Equal("Engine.GameObject", Eval("getmetatable(Engine.GameObject('g'))"));
        Assert.Contains("cannot change a protected metatable", LuaErrorOf("setmetatable(Engine.GameObject, {})"));
    }

    /// <summary>
    /// In the failing cases pcall returns false and the message, and select(2, ...) keeps the
    /// message. The last case shows that a plain table still takes a metatable and gives it back.
    /// </summary>
    [Theory]
    [InlineData("getmetatable(Engine.GameObject('g'))", "Engine.GameObject")]
    [InlineData("getmetatable(Engine.GameObject)", "Engine.GameObject")]
    [InlineData("getmetatable(Lua.Tests.Api.Samples.Names())", "System.Collections.Generic.List`1")]
    [InlineData("type(debug.getmetatable)", "function")]
    [InlineData("select(2, pcall(debug.getmetatable, Engine.GameObject('g')))", "'debug.getmetatable' is not available to scripts")]
    [InlineData("select(2, pcall(debug.setmetatable, Engine.GameObject('g'), {}))", "'debug.setmetatable' is not available to scripts")]
    [InlineData("select(2, pcall(debug.getregistry))", "'debug.getregistry' is not available to scripts")]
    [InlineData("select(2, pcall(debug.getupvalue, getmetatable, 1))", "'debug.getupvalue' is not available to scripts")]
    [InlineData("select(2, pcall(function() setmetatable(Engine.GameObject('g'), {}) end))", ":1: bad argument #1 to 'setmetatable' (table expected, got userdata)")]
    [InlineData("select(2, pcall(function() setmetatable({}, 5) end))", ":1: bad argument #2 to 'setmetatable' (nil or table expected)")]
    [InlineData("select(2, pcall(function() setmetatable(Engine, { __metatable = 1 }) setmetatable(Engine, {}) end))", ":1: cannot change a protected metatable")]
    [InlineData("getmetatable(setmetatable({}, { __index = { n = 1 } })).__index.n", "1")]
    public void TheBindingsMetatablesAreOutOfReach(string expression, string expected)
    {
        // Contains allows for the chunk name that Lua puts before ":1:", and ToString lets the
        // number 1 match the text "1".
        Assert.Contains(expected, Eval(expression)!.ToString());
    }

    [Fact]
    public void UserdataRevivedByAFinaliserReachesNothing()
    {
        // The table's finaliser keeps the GameObject's userdata after the userdata's own finaliser freed its slot;
        // the next object pushed takes that slot. Scripts cannot set finalizers, so the host sets this one.
        Run("""
            do
              local victim = Engine.GameObject("victim")
              revive = function() revived = victim end
            end
            """);
        var raw = Lua.Raw;
        raw.NewTable();
        raw.NewTable();
        raw.PushString("__gc");
        raw.GetGlobal("revive");
        // The stack holds object, metatable, "__gc" and function here; RawSet stores the pair in
        // the metatable and pops both. This must come before SetMetaTable, since Lua marks an
        // object for finalisation only if __gc is present when the metatable is set.
        raw.RawSet(-3);
        raw.SetMetaTable(-2);
        raw.Pop(1);
        // With the global cleared and the do block over, victim is reachable only through the
        // finaliser of an unreachable table, so the collection takes both.
        Run("revive = nil collectgarbage() collectgarbage()");
        Assert.Equal("userdata", Eval("type(revived)"));
        var other = new GameObject("other");
        Lua["other"] = other;
        Assert.Contains("stale userdata", LuaErrorOf("return revived.Name"));
        Assert.Contains("stale userdata", LuaErrorOf("revived.Name = 'renamed'"));
        Assert.Contains("stale userdata", LuaErrorOf("revived:SetActive(false)"));
        Assert.Contains("stale userdata", LuaErrorOf("return Lua.Tests.Api.Samples.Describe(revived)"));
        Assert.Equal(false, Eval("revived == other"));
        // The rename and SetActive(false) above went through the stale userdata, so an unchanged
        // name and active state show that neither call reached the new object.
        Assert.Equal("other", other.Name);
        Assert.True(other.ActiveSelf);
        Assert.Equal("other", Eval("other.Name"));
        // Collected once more, the stale userdata frees nothing: the live object keeps its slot.
        Run("revived = nil collectgarbage() collectgarbage()");
        Assert.Equal("other", Eval("other.Name"));
        Assert.Same(other, Lua["other"]);
    }
}
