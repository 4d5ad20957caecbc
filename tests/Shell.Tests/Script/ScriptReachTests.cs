using Shell.Launcher;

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

    [Fact]
    public void Nothing_of_the_table_of_unreachable_names_can_be_read_from_Lua()
    {
        using var rig = new LuaRig();
        // The launcher as the start scene carries it (not started: no frame runs).
        new Engine.GameObject(nameof(GameLaunch)).AddComponent<GameLaunch>();
        var reached = ScriptReach.Reached(rig.Lua, withInstances: true);
        Assert.True(reached.Count == 0, "reachable from Lua: " + string.Join(", ", reached));
    }
}
