/*
 * Checks the script host end to end against a small set of Lua modules: start up, the hot-fix and
 * game modules, error logging, calls into Lua, restart and disposal. Each test builds a
 * ScriptFixture from ScriptSamples, in nearly all cases calls StartScripts, then drives the host
 * or steps frames and reads Lua globals, log lines or error lines back. The sample modules count
 * their own loads, starts and frames in Lua, so the asserts can tell how often something ran.
 * Whole Lua numbers come back as long, hence the L on the expected values.
 */
using Engine;
using LuaBinding;
using Shell.Core;
using Shell.Resources;
using Shell.Script;

namespace Shell.Tests.Script;

public sealed class ScriptHostTests
{
    [Fact]
    public void Start_up_runs_the_modules_from_the_bundle()
    {
        using var f = new ScriptFixture(ScriptSamples.Base());
        f.StartScripts();

        Assert.Equal(1L, f.Global("mainRuns"));
        // A LuaTable is a handle into the Lua environment. The using is declared after the
        // fixture, so the handle is released before the fixture goes.
        using var hotfix = (LuaTable)f.Global("HotfixMain")!;
        Assert.Equal(1L, hotfix["loads"]);
        Assert.Equal(1L, hotfix["starts"]);
        Assert.Empty(f.Errors);
        // The trailing space after "ms" belongs to the expected log text, so trimming the message
        // would break this assert.
        Assert.Contains(f.Logs, l => l.Contains("ScriptHost StartHotfix use ", StringComparison.Ordinal) && l.EndsWith("ms ", StringComparison.Ordinal));
    }

    [Fact]
    public void Script_assets_are_scrambled_in_the_bundle_and_descrambled_by_the_loader()
    {
        using var f = new ScriptFixture(ScriptSamples.Base());
        // Only the bundle is loaded and the scripts are not started, so the loader is shown to
        // work from the asset cache alone.
        f.LoadScriptBundle();

        var cached = Assert.IsType<TextAsset>(AssetBundleManager.Instance.GetAssetCache("Lua/Common/Helper.lua.bytes"));
        var source = System.Text.Encoding.UTF8.GetBytes(ScriptSamples.Helper);
        Assert.NotEqual(source, cached.Bytes);
        var name = "Common.Helper";
        // The loader takes the name by reference and rewrites it: "Common.Helper" goes in and
        // "Common/Helper.lua" comes out. That path is the chunk name Lua then puts in error
        // messages, which the next test relies on.
        Assert.Equal(source, ScriptHost.CustomLoader(ref name));
        Assert.Equal("Common/Helper.lua", name);
    }

    [Fact]
    public void A_module_error_names_its_chunk_and_line()
    {
        using var f = new ScriptFixture(ScriptSamples.Base());
        f.StartScripts();

        // SafeDoString logs the Lua error instead of throwing it, so the result is looked for in
        // the error list.
        f.Script.SafeDoString("helper.fail()");

        var line = Assert.Single(f.Errors);
        Assert.StartsWith("Lua exception : Common/Helper.lua:2: helper failed\n stack traceback:", line);
    }

    [Fact]
    public void Require_of_a_missing_module_logs_the_path_and_Luas_own_message()
    {
        using var f = new ScriptFixture(ScriptSamples.Base());
        f.StartScripts();

        f.Script.SafeDoString("require('Missing.Module')");

        // The order matters. The loader fails first, having turned 'Missing.Module' into
        // Lua/Missing/Module.lua.bytes, and only then does require raise its own error. The count
        // at the end rules out a third line.
        var errors = f.Errors.ToList();
        Assert.Equal("MapAssetPath failed : Lua/Missing/Module.lua.bytes", errors[0]);
        Assert.StartsWith("Lua exception : [string \"chunk\"]:1: module 'Missing.Module' not found:", errors[1]);
        Assert.Contains("stack traceback:", errors[1]);
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void OnInit_before_the_bundle_is_cached_reports_it_and_still_binds_the_updater()
    {
        using var f = new ScriptFixture(ScriptSamples.Base());
        // OnInit is called directly, with neither the bundle loaded nor the scripts started, so
        // the main script cannot be found in the cache.
        f.Script.OnInit();

        Assert.Contains("Load lua script failed : Lua/Common/Main.lua.bytes, You should preload lua assetbundle first!!!", f.Errors);
        Assert.NotNull(f.Script.GetLuaUpdater());
    }

    public static TheoryData<string, string, string, string> Failures => new()
    {
        // where it fails, the script, what the log line starts with, the chunk and line the traceback names
        { "load", "Common/Main.lua", ScriptSamples.Main + "\nerror('main broke')", "Lua exception : Common/Main.lua:7: main broke" },
        { "start", "Hotfix/HotfixMain.lua", ScriptSamples.Hotfix + "\nfunction HotfixMain.Start() error('start broke') end", "Lua exception : Hotfix/HotfixMain.lua:8: start broke" },
        { "update", "Common/Main.lua", ScriptSamples.Main + "\nlocal u = Update\nfunction Update(dt, udt) u(dt, udt); error('frame broke') end", "luaUpdate err : Common/Main.lua:8: frame broke" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void An_error_is_logged_with_its_traceback_and_the_frames_go_on(string where, string path, string script, string expected)
    {
        using var f = new ScriptFixture(ScriptSamples.With(path, script));
        f.StartScripts();
        f.Steps(3);

        var errors = f.Errors.ToList();
        Assert.NotEmpty(errors);
        // Every line must have the same start, so a follow-on error of another kind would fail the
        // test too.
        Assert.All(errors, e => Assert.StartsWith(expected, e));
        Assert.All(errors, e => Assert.Contains("stack traceback:", e));
        // The script stage went on past the failure, and the frame loop keeps calling Lua.
        using var hotfix = (LuaTable)f.Global("HotfixMain")!;
        // In the "start" case the added Start replaces the one that counts, so the count stays 0.
        // In the other two cases the hot-fix starts normally and counts 1.
        Assert.Equal(where == "start" ? 0L : 1L, hotfix["starts"]);
        if (where == "update")
        {
            // The replaced Update calls the old one, which counts the frame, before it fails.
            // Errors and frames must therefore match one to one: no frame is lost and none is
            // logged twice.
            Assert.Equal(errors.Count, (long)f.Global("frames")!);
            // Steps(3) alone gives three failing frames.
            Assert.True(errors.Count >= 3);
        }
        else
        {
            // The late update ran in all three frames, although loading or starting had failed.
            Assert.Equal(3L, f.Global("lates"));
        }
    }

    [Fact]
    public void A_failing_hotfix_load_still_runs_Start_which_then_fails_too()
    {
        // The whole module is replaced by an error, so the global HotfixMain is never set. The
        // later call to Start then indexes nil, which gives the second line.
        using var f = new ScriptFixture(ScriptSamples.With("Hotfix/HotfixMain.lua", "error('no hotfix')"));
        f.StartScripts();

        var errors = f.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("Lua exception : Hotfix/HotfixMain.lua:1: no hotfix", errors[0]);
        Assert.StartsWith("Lua exception : [string \"chunk\"]:1: attempt to index a nil value (global 'HotfixMain')", errors[1]);
    }

    [Fact]
    public void StartGame_twice_runs_the_module_once_and_Start_twice()
    {
        using var f = new ScriptFixture(ScriptSamples.Base());
        f.StartScripts();
        Assert.False(f.Script.HasGameStart);

        f.Script.StartGame();
        // The second call does not run the module body again but does call Start again, so the
        // game's Start has to cope with a repeat.
        f.Script.StartGame();

        Assert.True(f.Script.HasGameStart);
        Assert.Equal(1L, f.Global("gameLoads"));
        using var game = (LuaTable)f.Global("GameMain")!;
        Assert.Equal(2L, game["starts"]);
    }

    [Fact]
    public void Scene_loads_reach_the_game_only_once_it_has_started()
    {
        using var f = new ScriptFixture(ScriptSamples.Base());
        // The scene only has to exist under its name for LoadScene, so its builder does nothing.
        f.Host.Scenes.Register("Town", _ => { });
        f.StartScripts();
        f.Host.Scenes.LoadScene("Town");
        f.Script.StartGame();
        using var game = (LuaTable)f.Global("GameMain")!;
        // GameMain can be read only after StartGame has loaded it. The zero shows that the load
        // made before the game started was neither passed on nor kept for later.
        Assert.Equal(0L, game["levels"]);

        f.Host.Scenes.LoadScene("Town");
        f.Steps(1);

        Assert.Equal(1L, game["levels"]);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Quit_stops_the_hotfix_then_tells_a_started_game()
    {
        using var f = new ScriptFixture(ScriptSamples.Base());
        f.StartScripts();
        f.Script.StartGame();

        f.Host.Shutdown();

        // The proof is taken from the log, which can still be read after the shutdown. Filtering
        // keeps the order of the lines, so the first must be the hot-fix and the second the game.
        var lines = f.Logs.Where(l => l.EndsWith("stop hotfix", StringComparison.Ordinal) || l.EndsWith("quit game", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.EndsWith("stop hotfix", lines[0]);
        Assert.EndsWith("quit game", lines[1]);
    }

    [Fact]
    public void StartHotfix_with_restart_stops_and_reloads_the_module()
    {
        using var f = new ScriptFixture(ScriptSamples.Base());
        f.StartScripts();

        f.Script.StartHotfix(true);

        using var hotfix = (LuaTable)f.Global("HotfixMain")!;
        // The counts go on from those of the first start: loads 1 to 2, stops 0 to 1, starts 1 to
        // 2. They have to survive the reload for this to hold.
        Assert.Equal(2L, hotfix["loads"]);
        Assert.Equal(1L, hotfix["stops"]);
        Assert.Equal(2L, hotfix["starts"]);
    }

    [Fact]
    public void CallLuaFunction_remembers_a_miss_until_the_environment_is_released()
    {
        using var f = new ScriptFixture(ScriptSamples.Base());
        f.StartScripts();
        var host = f.Script;

        // This failed lookup is remembered. The function is defined on the next line, yet the same
        // call still answers null.
        Assert.Null(host.CallLuaFunction("helper", "twice", 4));
        host.SafeDoString("function helper.twice(x) return x * 2 end");
        Assert.Null(host.CallLuaFunction("helper", "twice", 4));

        // A null table name means the function is looked up among the globals. The results come
        // back as an array.
        Assert.Equal(new object?[] { "42" }, host.CallLuaFunction(null, "tostring", 42));
        // A missing table, unlike a missing function in a table that exists, is not remembered:
        // once the table is made, the same call at the end finds the function.
        Assert.Null(host.CallLuaFunction("nothing.here", "f"));
        Assert.Null(host.CallLuaFunction("", "f"));
        host.SafeDoString("nothing = { here = { f = function() return 'found' end } }");
        Assert.Equal(new object?[] { "found" }, host.CallLuaFunction("nothing.here", "f"));
    }

    [Fact]
    public void CallLuaFunction_lets_a_Lua_error_reach_the_caller()
    {
        using var f = new ScriptFixture(ScriptSamples.Base());
        f.StartScripts();

        // SafeDoString catches and logs, but CallLuaFunction throws, so its callers have to handle
        // LuaScriptException themselves.
        var e = Assert.Throws<LuaScriptException>(() => f.Script.CallLuaFunction("helper", "fail"));
        Assert.Contains("helper failed", e.Message);
    }

    [Fact]
    public void Restart_clears_the_environment_and_runs_Common_Main_again()
    {
        using var f = new ScriptFixture(ScriptSamples.Base());
        f.StartScripts();
        f.Script.StartGame();
        var first = f.Script.GetLuaEnv()!;
        // A marker in the old globals. If it could still be read after the restart, the
        // environment would have been reused.
        f.Script.SafeDoString("leftover = true");

        f.Script.Restart();

        var second = f.Script.GetLuaEnv()!;
        Assert.NotSame(first, second);
        Assert.True(first.IsClosed);
        Assert.Null(f.Global("leftover"));
        // The count starts afresh in the new environment, so 1 means that Common/Main ran once
        // there.
        Assert.Equal(1L, f.Global("mainRuns"));
        Assert.False(f.Script.HasGameStart);
        // Not started again: the hot-fix module is not loaded in the new environment.
        Assert.Null(f.Global("HotfixMain"));
        f.Steps(2);
        // Exactly two frames for two steps shows that the updater is now bound to the new
        // environment's functions.
        Assert.Equal(2L, f.Global("frames"));
    }

    [Fact]
    public void Restart_asked_for_by_a_script_closes_the_old_environment_after_the_call()
    {
        using var f = new ScriptFixture(ScriptSamples.Base());
        f.StartScripts();
        var first = f.Script.GetLuaEnv()!;

        // The restart is asked for while the old environment is still running this chunk, so it
        // cannot be closed until the call returns. The assignment after it runs in the old
        // environment, which is why the new one has no afterRestart.
        f.Script.SafeDoString("ScriptHost.Instance:Restart(); afterRestart = true");

        Assert.True(first.IsClosed);
        Assert.Empty(f.Errors);
        Assert.Equal(1L, f.Global("mainRuns"));
        Assert.Null(f.Global("afterRestart"));
    }

    [Fact]
    public void OnDispose_twice_releases_once_and_then_every_operation_does_nothing()
    {
        using var f = new ScriptFixture(ScriptSamples.Base());
        f.StartScripts();
        var env = f.Script.GetLuaEnv()!;
        // Leaves a remembered miss behind, so the disposal below also runs with something in the
        // lookup cache.
        Assert.Null(f.Script.CallLuaFunction(null, "missing"));

        f.Script.OnDispose();
        f.Script.OnDispose();

        Assert.True(env.IsClosed);
        // After disposal, queries answer null, StartGame does nothing and frames pass without an
        // error, so late callers need no check of their own.
        Assert.Null(f.Script.GetLuaEnv());
        Assert.Null(f.Script.CreateLuaTable());
        Assert.Null(f.Script.CallLuaFunction(null, "print"));
        f.Script.StartGame();
        f.Steps(2);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Modules_are_not_searched_for_in_loose_files()
    {
        using var f = new ScriptFixture(ScriptSamples.Base());
        f.StartScripts();
        // Lua's default search path includes the current directory, so a plain require would find
        // this file there.
        File.WriteAllText(Path.Combine(Environment.CurrentDirectory, "LooseModule.lua"), "loose = true");
        try
        {
            f.Script.SafeDoString("require('LooseModule')");
        }
        finally
        {
            File.Delete(Path.Combine(Environment.CurrentDirectory, "LooseModule.lua"));
        }

        Assert.Null(f.Global("loose"));
        Assert.Contains(f.Errors, e => e.Contains("module 'LooseModule' not found", StringComparison.Ordinal));
    }

    [Fact]
    public void CreateLuaTable_answers_a_new_table_of_the_environment()
    {
        using var f = new ScriptFixture(ScriptSamples.Base());
        f.StartScripts();

        using var table = f.Script.CreateLuaTable()!;
        table["_id"] = 7;
        using var globals = f.Script.GetLuaEnv()!.Globals;
        globals["made"] = table;

        // Reading the field through a global shows that the table lives in the same environment as
        // the scripts, and that the 7 set from C# is an ordinary Lua number.
        f.Script.SafeDoString("madeId = made._id");
        Assert.Equal(7L, f.Global("madeId"));
    }

    [Fact]
    public void The_frame_tick_frees_handles_dropped_without_dispose()
    {
        using var f = new ScriptFixture(ScriptSamples.Base());
        f.StartScripts();
        var env = f.Script.GetLuaEnv()!;
        // Taken after start up, so the handles the host itself keeps are not counted as leaks.
        int before = env.HandleCount;
        DropTables(f.Script, 10);
        // Finalizers run on a thread of the runtime, so the Lua side is left for the frame tick to
        // free. Without the wait, the tick could come before the finalizers and find nothing to
        // do.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        f.Steps(1);

        Assert.Equal(before, env.HandleCount);
    }

    /// <summary>
    /// Kept out of line so that no reference to a dropped table lingers in the caller's frame,
    /// where it could keep the table alive through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DropTables(ScriptHost host, int count)
    {
        for (int i = 0; i < count; i++)
        {
            host.CreateLuaTable();
        }
    }
}
