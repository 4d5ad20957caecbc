/*
 * Exercises the message bus and the LuaHelper factories as Lua scripts use them. The usual path is
 * to register a callback type for a message id, let CreateDelegate wrap a Lua function in that
 * type, add it as a listener and broadcast. The Lua function record notes what arrives in the
 * global table seen, which Seen reads back as one string. Other tests cover generic type names,
 * collections, bound methods and CoroutineRunner callbacks.
 */
using Shell.Core;

namespace Shell.Tests.Script;

public sealed class LuaMessengerTests
{
    /// <summary>
    /// The function record writes each argument as type:value, with math.type telling integer from
    /// float and type covering the rest. It uses table.pack and its n so that nil arguments are
    /// counted as well.
    /// </summary>
    private const string Prelude = """
        M = LuaMessenger
        H = LuaHelper
        seen = {}
        function record(...) local t = table.pack(...); for i = 1, t.n do seen[#seen + 1] = string.format('%s:%s', math.type(t[i]) or type(t[i]), tostring(t[i])) end end
        """;

    /// <summary>
    /// The prelude's names are Lua globals, so they remain available to each later chunk in the
    /// same rig.
    /// </summary>
    private static LuaRig Rig()
    {
        var rig = new LuaRig();
        rig.Lua.Execute(Prelude);
        return rig;
    }

    private static string Seen(LuaRig rig) => rig.Run("return table.concat(seen, ' ')");

    /// <summary>
    /// Halves round to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. A System.Object
    /// parameter takes the value unconverted.
    /// </summary>
    [Theory]
    [InlineData("System.Int32", "2.5", "integer:2")]
    [InlineData("System.Int32", "3.5", "integer:4")]
    [InlineData("System.Int32", "'12'", "integer:12")]
    [InlineData("System.Boolean", "2", "boolean:true")]
    [InlineData("System.Double", "7", "float:7.0")]
    [InlineData("System.String", "42", "string:42")]
    [InlineData("System.Object", "'as is'", "string:as is")]
    public void A_broadcast_argument_is_converted_to_the_listeners_parameter_type(string type, string value, string received)
    {
        using var rig = Rig();
        // The odd brace pieces put literal braces around the type name, which makes a Lua table
        // with one entry. The map entry has to come before CreateDelegate, which looks the id up
        // there.
        rig.Run($"""
            local id = 1001
            M.MessageNameTypeMap:Add(id, H.MakeGenericCallbackType({"{"}{type}{"}"}))
            M.AddListener(id, M.CreateDelegate(id, record))
            M.Broadcast(id, {value})
            """);
        Assert.Equal(received, Seen(rig));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Two_and_three_arguments_reach_the_listener_in_order_and_listeners_run_in_the_order_added()
    {
        using var rig = Rig();
        rig.Run("""
            M.MessageNameTypeMap:Add(7, H.MakeGenericCallbackType({System.Int32, System.String, System.Boolean}))
            M.AddListener(7, M.CreateDelegate(7, function(a, b, c) record('first', a, b, c) end))
            M.AddListener(7, M.CreateDelegate(7, function() record('second') end))
            M.Broadcast(7, 1.0, 'x', 0)
            """);
        // 1.0 becomes the integer 1, and 0 becomes false although Lua itself treats 0 as true. The
        // second function declares no parameters, so Lua drops the three it is passed.
        Assert.Equal("string:first integer:1 string:x boolean:false string:second", Seen(rig));
    }

    [Fact]
    public void A_broadcast_without_a_listener_does_nothing_and_logs_nothing()
    {
        using var rig = Rig();
        rig.Run("M.Broadcast(424242, 1); M.Broadcast(424242, 1, 2, 3)");
        Assert.Empty(rig.Errors);
        // Broadcasting to an unknown id must not leave an empty entry in the table.
        Assert.False(Messenger.eventTable.ContainsKey(424242));
    }

    [Fact]
    public void A_broadcast_the_listener_cannot_take_logs_the_details_and_raises_the_broadcast_error_in_the_script()
    {
        using var rig = Rig();
        // This id is registered for a callback without parameters, so a broadcast with one
        // argument does not fit its listener.
        var error = rig.ErrorOf("""
            local id = MessageName.OnOpenWinUi
            M.AddListener(id, M.CreateDelegate(id, record))
            M.Broadcast(id, 5)
            """);

        Assert.Contains($"Broadcasting message \"{MessageName.OnOpenWinUi}\" but listeners have a different signature than the broadcaster.", error);
        var logged = Assert.Single(rig.Errors);
        // The Lua integer 5 is reported as Int64 because no listener type was there to convert it.
        Assert.EndsWith(":arg1 = 5, typeof(arg1) = Int64", logged);
        Assert.Equal("", Seen(rig));
    }

    [Fact]
    public void An_error_inside_the_listener_is_logged_and_reaches_the_script_as_the_broadcast_error()
    {
        using var rig = Rig();
        var error = rig.ErrorOf("""
            M.MessageNameTypeMap:Add(9, H.MakeGenericCallbackType({System.String, System.Int32}))
            M.AddListener(9, M.CreateDelegate(9, function(a, b) error('listener broke') end))
            M.Broadcast(9, 'a', 2)
            """);
        Assert.Contains("Broadcasting message \"9\"", error);
        var logged = Assert.Single(rig.Errors);
        Assert.Contains("listener broke", logged);
        // The second argument shows as Int32, not Int64: the arguments were already converted to
        // the listener's types when it failed.
        Assert.EndsWith(":arg1 = a, typeof(arg1) = String, arg2 = 2, typeof(arg2) = Int32", logged);
    }

    [Fact]
    public void CreateDelegate_gives_a_parameterless_listener_for_a_registered_id_and_nil_with_a_log_line_for_another()
    {
        using var rig = Rig();
        // Only the word Callback is matched, so the check does not depend on the rest of the
        // delegate's text.
        Assert.Equal("Callback nil", rig.Run("""
            local d = M.CreateDelegate(MessageName.OnOpenWinUi, record)
            return tostring(d):match('Callback') .. ' ' .. tostring(M.CreateDelegate(31337, record))
            """));
        Assert.Equal("You should register eventType : 31337 first!", Assert.Single(rig.Errors));
    }

    [Fact]
    public void A_replaced_map_is_the_one_CreateDelegate_uses()
    {
        using var rig = Rig();
        // Assigning a plain Lua table replaces the whole map. The id that was registered before is
        // then unknown and gives nil, while id 5 works.
        Assert.Equal("nil", rig.Run("""
            M.MessageNameTypeMap = { [5] = H.MakeGenericCallbackType(nil) }
            return tostring(M.CreateDelegate(MessageName.OnOpenWinUi, record))
            """));
        rig.Run("M.AddListener(5, M.CreateDelegate(5, function() record('five') end))");
        // The broadcast comes from C# and still reaches the Lua listener, which shows that both
        // sides use one event table.
        Messenger.Broadcast(5);
        Assert.Equal("string:five", Seen(rig));
    }

    [Fact]
    public void Adding_a_listener_of_another_type_fails_and_removing_the_last_one_takes_the_id_out()
    {
        using var rig = Rig();
        // f0 takes no parameter and f1 takes an integer. They are globals so that the later chunk
        // can remove the same delegate that was added here.
        var error = rig.ErrorOf("""
            M.MessageNameTypeMap:Add(11, H.MakeGenericCallbackType({System.Int32}))
            f0 = M.CreateDelegate(MessageName.OnOpenWinUi, record)
            f1 = M.CreateDelegate(11, record)
            M.AddListener(11, f1)
            M.AddListener(11, f0)
            """);
        Assert.Contains("inconsistent signature for event type 11", error);
        // The refused f0 must not cost the id its earlier listener f1.
        Assert.True(Messenger.eventTable.ContainsKey(11));

        // Removing from id 12345, which has no listener, must pass without an error.
        rig.Run("M.RemoveListener(11, f1); M.RemoveListener(12345, f1)");
        Assert.False(Messenger.eventTable.ContainsKey(11));
        rig.Run("M.Broadcast(11, 1)");
        Assert.Equal("", Seen(rig));
    }

    /// <summary>
    /// A nil type list gives the plain callback, and a table gives the generic one with as many
    /// parameters as it has entries.
    /// </summary>
    [Theory]
    [InlineData("nil", "type Callback")]
    [InlineData("{System.Int32, System.String, System.Boolean}", "type Callback<System.Int32, System.String, System.Boolean>")]
    public void MakeGenericCallbackType_by_count(string types, string name)
    {
        using var rig = Rig();
        Assert.Equal(name, rig.Run($"return tostring(H.MakeGenericCallbackType({types}))"));
    }

    [Theory]
    [InlineData("nil", "type Action")]
    [InlineData("{System.Int32}", "type Action<System.Int32>")]
    [InlineData("{System.Int32, System.Int32, System.Int32}", "type Action<System.Int32, System.Int32, System.Int32>")]
    [InlineData("{System.Int32, System.Int32, System.Int32, System.String}", "type Action<System.Int32, System.Int32, System.Int32, System.String>")]
    public void MakeGenericActionType_by_count(string types, string name)
    {
        using var rig = Rig();
        Assert.Equal(name, rig.Run($"return tostring(H.MakeGenericActionType({types}))"));
    }

    /// <summary>
    /// Callbacks take up to three parameter types and actions up to four, so each call here has one
    /// too many.
    /// </summary>
    [Theory]
    [InlineData("H.MakeGenericCallbackType({System.Int32, System.Int32, System.Int32, System.Int32})")]
    [InlineData("H.MakeGenericActionType({System.Int32, System.Int32, System.Int32, System.Int32, System.Int32})")]
    public void Too_many_parameter_types_are_an_error_in_the_script(string call)
    {
        using var rig = Rig();
        Assert.Contains("parameters", rig.ErrorOf(call));
    }

    [Fact]
    public void Collections_made_for_scripts_are_typed_and_usable_from_Lua()
    {
        using var rig = Rig();
        // 5.0 is stored as the integer 5. Lua indexes the list from 1, so list[2] is the second
        // item added. New array elements start at 0.
        Assert.Equal("3 integer 5 | 2 0 | 1 two", rig.Run("""
            local list = H.CreateListInstance(System.Int32)
            list:Add(4); list:Add(5.0); list:Add(6)
            local array = H.CreateArrayInstance(System.Int32, 2)
            local dict = H.CreateDictionaryInstance(System.Int32, System.String)
            dict:Add(2, 'two')
            return #list .. ' ' .. math.type(list[2]) .. ' ' .. list[2] .. ' | ' .. #array .. ' ' .. array[1] .. ' | ' .. dict.Count .. ' ' .. dict[2]
            """));
        Assert.NotNull(rig.ErrorOf("H.CreateListInstance(System.Int32):Add('text')"));
    }

    [Fact]
    public void AddMissingComponent_adds_one_component_and_answers_it_every_time()
    {
        using var rig = Rig();
        // One is taken off the count for the component that a new object already has. Lua
        // subtracts before it joins strings, so no brackets are needed.
        Assert.Equal("true 1", rig.Run("""
            local go = Engine.GameObject('g')
            local a = go:AddMissingComponent(CoroutineRunner)
            local b = H.AddMissingComponent(go, CoroutineRunner)
            return tostring(a == b) .. ' ' .. go.Components.Count - 1
            """));
    }

    [Fact]
    public void Delegates_bind_only_exported_public_methods()
    {
        using var rig = Rig();
        // Ids 77 and 78 need no map entry because the delegate brings its own type. Instance
        // methods are bound to an object and static ones to a type. The 0 that is broadcast
        // becomes false and switches the object off.
        Assert.Equal("false 5 System.Action`1[System.Boolean]", rig.Run("""
            local go = Engine.GameObject('g')
            M.AddListener(77, H.CreateCallbackDelegate(go, 'SetActive', {System.Boolean}))
            M.Broadcast(77, 0)
            M.AddListener(78, H.CreateCallbackDelegate(Util.UtilityLuaCallCS, 'SetPlayerPrefsInt', {System.String, System.Int32}))
            M.Broadcast(78, 'n', 5)
            local action = H.CreateActionDelegate(go, 'SetActive', {System.Boolean})
            return tostring(go.ActiveSelf) .. ' ' .. tostring(Engine.Prefs.GetInt('n')) .. ' ' .. tostring(action)
            """));

        Assert.Contains("no exported", rig.ErrorOf("H.CreateActionDelegate(Engine.GameObject('g'), 'AddComponentCore', {Engine.Transform})"));
        Assert.Contains("no exported", rig.ErrorOf("H.CreateActionDelegate(LuaHelper, 'Bind')"));
        Assert.Contains("no exported", rig.ErrorOf("H.CreateActionDelegate(GameLaunch, 'CopyDir', {System.String, System.String})"));
        // A type that lists its members lends none of its bases' to a delegate.
        Assert.Contains("no exported", rig.ErrorOf("H.CreateActionDelegate(UINoticeTip.Instance, 'Startup')"));
        Assert.Contains("no exported", rig.ErrorOf("H.CreateActionDelegate(UINoticeTip.Instance, 'StopAllRoutines')"));
    }

    /// <summary>
    /// Each call broadcasts one higher number from inside the listener, so depth holds the level
    /// reached when Lua gave up.
    /// </summary>
    [Fact]
    public void A_listener_that_broadcasts_its_own_event_ends_as_a_Lua_error_at_Luas_limit_of_nested_calls()
    {
        using var rig = Rig();
        var r = rig.Lua.Execute("""
            local id = 4242
            M.MessageNameTypeMap:Add(id, H.MakeGenericCallbackType({System.Int32}))
            local depth = 0
            M.AddListener(id, M.CreateDelegate(id, function(n) depth = n; M.Broadcast(id, n + 1) end))
            local ok, e = pcall(M.Broadcast, id, 1)
            return ok, depth
            """);
        Assert.Equal(false, r[0]);
        // The range is wide because the exact level depends on how many nested native calls one
        // broadcast takes up.
        Assert.InRange((long)r[1]!, 50, 1000);
        Assert.Contains(rig.Errors, e => e.Contains("C stack overflow", StringComparison.Ordinal));
        // A further chunk must still run, so the overflow has left the Lua state usable.
        Assert.Equal("alive", rig.Run("return 'alive'"));
    }

    [Fact]
    public void YieldAndCallback_calls_back_after_what_it_waits_for_and_never_once_the_object_is_gone()
    {
        using var rig = Rig();
        // The second runner's object is switched off before a frame passes, so its callback must
        // be dropped. If it ran, calls would grow by 100.
        rig.Run("""
            runner = Engine.GameObject('r'):AddComponent(CoroutineRunner)
            calls = 0
            runner:YieldAndCallback(nil, function() calls = calls + 1 end)
            other = Engine.GameObject('o'):AddComponent(CoroutineRunner)
            other:YieldAndCallback(nil, function() calls = calls + 100 end)
            other.GameObject:SetActive(false)
            """);
        // Even with nothing to wait for, the callback comes in the next step and not inside the
        // call itself.
        Assert.Equal("0", rig.Run("return calls"));
        rig.Test.Step();
        Assert.Equal("1", rig.Run("return calls"));
        rig.Test.Steps(3);
        // More steps must not repeat the callback or bring back the dropped one.
        Assert.Equal("1", rig.Run("return calls"));
    }

    [Fact]
    public void YieldAndCallback_waits_for_seconds_of_game_time()
    {
        using var rig = Rig();
        rig.Run("""
            runner = Engine.GameObject('r'):AddComponent(CoroutineRunner)
            done = false
            runner:YieldAndCallback(Engine.WaitForSeconds(0.5), function() done = true end)
            """);
        // 20 steps of 0.02 s make 0.4 s, short of the 0.5 s wait; ten more reach 0.6 s. Both
        // checks keep clear of the exact limit, where rounding could decide.
        rig.Test.Steps(20, 0.02);
        Assert.Equal("false", rig.Run("return tostring(done)"));
        rig.Test.Steps(10, 0.02);
        Assert.Equal("true", rig.Run("return tostring(done)"));
    }
}
