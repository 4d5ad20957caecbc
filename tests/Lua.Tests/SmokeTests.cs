/*
 * Checks from Lua one static call, one constructed object's property and one engine object passed
 * as an argument.
 */
namespace Lua.Tests;

public class SmokeTests : LuaFixture
{
    [Fact]
    public void Basics()
    {
        Assert.Equal(3.0, Eval("Lua.Tests.Api.Samples.Add(1, 2)"));
        Assert.Equal("v5", Eval("Lua.Tests.Api.Counter(5).ReadOnlyText"));
        Assert.Equal("go:a", Eval("Lua.Tests.Api.Samples.Describe(Engine.GameObject('a'))"));
    }
}
