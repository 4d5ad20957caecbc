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
        Assert.Contains("is not a member of", LuaErrorOf(code));
    }

    [Fact]
    public void MetatablesAreLocked()
    {
        Assert.Equal("Engine.GameObject", Eval("getmetatable(Engine.GameObject('g'))"));
        Assert.Contains("cannot change a protected metatable", LuaErrorOf("setmetatable(Engine.GameObject, {})"));
    }
}
