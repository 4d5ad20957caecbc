/*
 * Checks how the static C# callbacks of UtilityCSCallLua reach the Lua functions in the global
 * table of the same name. Each test puts its own Common/Main.lua into a ScriptFixture and calls
 * StartScripts first, because that script creates the table. The handlers append a line to the Lua
 * list seen, which Seen copies into a C# array for comparison. The remaining cases cover a missing
 * handler, a missing table and a handler that raises an error.
 */
using Engine;
using LuaBinding;
using Shell.Script;

namespace Shell.Tests.Script;

public sealed class UtilityCSCallLuaTests
{
    /// <summary>
    /// Some Lua names differ from the C# ones: SDKLogoutRpCallback must arrive at
    /// SDKLogoutRspCallback, and the function with the C# spelling records 'wrong name' to expose a
    /// call by the wrong path.
    /// </summary>
    private const string Table = """
        seen = {}
        UtilityCSCallLua = {}
        function UtilityCSCallLua.OnNetConnectStateChanged(state) seen[#seen + 1] = 'state ' .. state end
        function UtilityCSCallLua.OnNetReceiveNetData(t) seen[#seen + 1] = 'msg ' .. t._id end
        function UtilityCSCallLua.OnDownloadExtendPackageProgress(id, cur, total, speed)
            seen[#seen + 1] = string.format('%d %s %s %s', id, math.type(cur), tostring(total), tostring(speed))
        end
        function UtilityCSCallLua.SDKLogoutRspCallback(code) seen[#seen + 1] = 'logout ' .. code end
        function UtilityCSCallLua.SDKLogoutRpCallback(code) seen[#seen + 1] = 'wrong name' end
        function UtilityCSCallLua.TestRotate(uid, angle) seen[#seen + 1] = 'rotate ' .. uid .. ' ' .. angle end
        function UtilityCSCallLua.SDKPayCallback(code) error('pay handler broke') end
        """;

    private static string[] Seen(ScriptFixture f)
    {
        using var seen = (LuaTable)f.Global("seen")!;
        var list = new string[seen.RawLength];
        for (int i = 0; i < list.Length; i++)
        {
            // Lua lists start at 1, so array slot 0 takes entry 1. The cast makes an entry that is
            // not a string fail the test.
            list[i] = (string)seen[i + 1]!;
        }
        return list;
    }

    [Fact]
    public void Each_callback_reaches_its_Lua_path_with_its_values()
    {
        using var f = new ScriptFixture(ScriptSamples.With("Common/Main.lua", Table));
        f.StartScripts();
        using var msg = f.Script.CreateLuaTable()!;
        msg["_id"] = 1001;

        // The handler returns nothing, and the bool callback turns that into false.
        Assert.False(UtilityCSCallLua.OnNetConnectStateChanged(5));
        Assert.False(UtilityCSCallLua.OnNetReceiveNetData(msg));
        // The values exceed 32 bits, so a narrowing to int would show. They must also stay Lua
        // integers: as a float, math.type would give 'float' and the total would print as
        // 6000000000.0.
        UtilityCSCallLua.DownloadExtendPackageProgress(3, 5_000_000_000L, 6_000_000_000L, 1L << 40);
        UtilityCSCallLua.SDKLogoutRpCallback(21);
        UtilityCSCallLua.MapEditTestRotate(9, 90);

        Assert.Equal(new[] { "state 5", "msg 1001", "3 integer 6000000000 1099511627776", "logout 21", "rotate 9 90" }, Seen(f));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_missing_handler_is_skipped_without_a_line_and_a_later_handler_is_seen_at_once()
    {
        // The appended line puts a string where a function is expected, so the test covers a
        // handler of the wrong type as well as an absent one.
        using var f = new ScriptFixture(ScriptSamples.With("Common/Main.lua", Table + "\nUtilityCSCallLua.SDKPayCallback = 'not a function'"));
        f.StartScripts();
        // Counted after the start, so that lines logged while the scripts load don't affect the
        // comparison.
        int linesBefore = f.Logs.Count() + f.Errors.Count();

        UtilityCSCallLua.SDKLoginRspCallback(1);
        UtilityCSCallLua.SDKLoginRspCallback(1);
        UtilityCSCallLua.SDKPayCallback(1);
        Assert.Equal(linesBefore, f.Logs.Count() + f.Errors.Count());

        f.Script.SafeDoString("function UtilityCSCallLua.SDKLoginRspCallback(code) seen[#seen + 1] = 'login ' .. code end");
        UtilityCSCallLua.SDKLoginRspCallback(7);
        // Removing the handler must take effect on the next call: of the two calls with 7 only the
        // first is recorded, which a cached function would break.
        f.Script.SafeDoString("UtilityCSCallLua.SDKLoginRspCallback = nil");
        UtilityCSCallLua.SDKLoginRspCallback(7);

        Assert.Equal(new[] { "login 7" }, Seen(f));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Without_the_table_every_callback_does_nothing_and_the_bool_ones_answer_false()
    {
        using var f = new ScriptFixture(ScriptSamples.With("Common/Main.lua", "x = 1"));
        f.StartScripts();

        Assert.False(UtilityCSCallLua.OnNetConnectStateChanged(1));
        Assert.False(UtilityCSCallLua.MapEditSetMapProperty(10, 20));
        UtilityCSCallLua.UnZipExtendPackageFinish(2);

        Assert.Empty(f.Errors);
    }

    [Fact]
    public void An_error_in_a_handler_reaches_the_caller_and_the_next_event_calls_it_again()
    {
        using var f = new ScriptFixture(ScriptSamples.With("Common/Main.lua", Table));
        f.StartScripts();

        var first = Assert.Throws<LuaScriptException>(() => UtilityCSCallLua.SDKPayCallback(1));
        // The second call must throw too, which shows that a failed handler is neither dropped nor
        // disabled.
        var second = Assert.Throws<LuaScriptException>(() => UtilityCSCallLua.SDKPayCallback(1));

        Assert.Contains("pay handler broke", first.Message);
        Assert.Contains("Common/Main.lua", second.LuaStackTrace);
        // Nothing is left behind: the handles made for each call were released.
        f.Steps(1);
    }
}
