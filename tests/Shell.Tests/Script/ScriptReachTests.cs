namespace Shell.Tests.Script;

public sealed class ScriptReachTests
{
    [Fact]
    public void Every_script_facing_type_and_member_is_reachable_under_its_name()
    {
        using var rig = new LuaRig();
        var missing = ScriptReach.Missing(rig.Lua);
        Assert.True(missing.Count == 0, "not reachable from Lua: " + string.Join(", ", missing));
    }
}
