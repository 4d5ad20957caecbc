/*
 * Exercises the updater that calls Lua's global frame functions from the engine loop. Each test
 * builds a ScriptFixture from a small Main.lua, runs StartScripts so the globals get bound, steps
 * a manual clock and then reads counters the Lua code left in its globals. The order matters: a
 * function defined after binding is not called until OnInit or Restart binds again.
 */
using Engine;
using Shell.Script;

namespace Shell.Tests.Script;

public sealed class LuaUpdaterTests
{
    [Fact]
    public void Each_frame_hands_Lua_the_scaled_and_unscaled_step_and_each_fixed_step_its_length()
    {
        using var f = new ScriptFixture(ScriptSamples.Base());
        f.StartScripts();
        // A zero scale separates the two steps: lastDt must be 0 while lastUdt still shows the
        // real 0.05.
        f.Host.Time.TimeScale = 0;

        f.Steps(5, 0.05);

        Assert.Equal(5L, f.Global("frames"));
        Assert.Equal(0.0, (double)f.Global("lastDt")!);
        Assert.Equal(0.05, (double)f.Global("lastUdt")!, 5);
        Assert.Equal(5L, f.Global("lates"));

        f.Host.Time.TimeScale = 1;
        f.Steps(3, 0.05);
        Assert.Equal(0.05, (double)f.Global("lastDt")!, 5);
        // Only a lower bound, as several fixed steps can fall in one frame: three frames of 0.05
        // make 0.15 scaled seconds.
        Assert.True((long)f.Global("fixeds")! >= 5);
        Assert.Equal(f.Host.Time.FixedDeltaTime, (double)f.Global("lastFdt")!, 5);
    }

    [Theory]
    [InlineData("LateUpdate", "luaLateUpdate err : ")]
    [InlineData("FixedUpdate", "luaFixedUpdate err : ")]
    public void An_error_in_a_late_or_fixed_call_is_logged_every_time_and_the_next_one_runs(string global, string prefix)
    {
        using var f = new ScriptFixture(ScriptSamples.With("Common/Main.lua",
            ScriptSamples.Main + $"\nfunction {global}() calls = (calls or 0) + 1; error('bad') end"));
        f.StartScripts();

        f.Steps(4, 0.05);

        var errors = f.Errors.ToList();
        // One logged error per call: the failing function counts itself before it raises.
        Assert.Equal((long)errors.Count, f.Global("calls"));
        Assert.True(errors.Count >= 4);
        Assert.All(errors, e => Assert.StartsWith(prefix + "Common/Main.lua:7: bad\nstack traceback:", e));
    }

    [Fact]
    public void Globals_are_bound_once_and_a_later_Update_waits_for_the_next_OnInit()
    {
        using var f = new ScriptFixture(ScriptSamples.With("Common/Main.lua", "frames = 0"));
        f.StartScripts();
        f.Script.SafeDoString("function Update() frames = frames + 1 end");
        f.Steps(2);
        Assert.Equal(0L, f.Global("frames"));

        f.Script.OnInit();
        f.Steps(2);

        Assert.Equal(2L, f.Global("frames"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void NetMgr_ReceiveData_is_bound_as_a_path_never_as_a_dotted_key()
    {
        // A global whose name merely contains a dot must not match; the lookup goes through a
        // NetMgr table to its ReceiveData field.
        using var f = new ScriptFixture(ScriptSamples.With("Common/Main.lua", """
            _G['NetMgr.ReceiveData'] = function(t) dotted = t.v end
            """));
        f.StartScripts();
        var updater = f.Script.GetLuaUpdater()!;
        using var table = f.Script.CreateLuaTable()!;
        table["v"] = 3;

        updater.ReceiveNetData(table);
        Assert.Null(f.Global("dotted"));

        f.Script.SafeDoString("NetMgr = { ReceiveData = function(t) received = t.v end }");
        updater.Restart(f.Script.GetLuaEnv()!);
        updater.ReceiveNetData(table);
        Assert.Equal(3L, f.Global("received"));
    }

    [Fact]
    public void After_OnDispose_no_Lua_function_is_called()
    {
        using var f = new ScriptFixture(ScriptSamples.Base());
        f.StartScripts();
        f.Steps(1);

        f.Script.GetLuaUpdater()!.OnDispose();
        f.Steps(3);

        Assert.Equal(1L, f.Global("frames"));
        Assert.Equal(1L, f.Global("lates"));
    }
}
