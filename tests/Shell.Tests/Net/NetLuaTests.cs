/*
 * Drives the network client from Lua against a game server on the local machine. LuaRig starts the
 * server, loads the protocol catalogue and runs a main script whose callbacks append to the
 * globals states and msgs. The tests run chunks that call NetEx, step frames until those globals
 * reach the expected size, and read them back through Eval. Socket, queue and catalogue are
 * process-wide singletons, so the rig must be disposed before another test builds one.
 */
using System.Diagnostics;
using DevServer.Game;
using LuaBinding;
using Shell.Net;
using Shell.Protocol;
using Shell.Tests.Script;

namespace Shell.Tests.Net;

/// <summary>The scripts' road through the network client: a Lua script connects, sends tables and receives decoded tables.</summary>
public sealed class NetLuaTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The lists are globals so that Eval can reach them. An entry is appended before the optional
    /// onState or onMsg hook runs, so a hook that raises still leaves its message counted.
    /// </summary>
    private const string Main = """
        states, msgs = {}, {}
        NetEx = NetEx
        UtilityCSCallLua = {}
        function UtilityCSCallLua.OnNetConnectStateChanged(state)
            states[#states + 1] = state
            if onState then onState(state) end
        end
        function UtilityCSCallLua.OnNetReceiveNetData(msg)
            msgs[#msgs + 1] = msg
            if onMsg then onMsg(msg) end
        end
        """;

    private sealed class LuaRig : IDisposable
    {
        public LuaRig(GameServerOptions? server = null)
        {
            // The server comes first because the scripts connect to its port; the fixed clock
            // makes the serverTime in replies a known 1234.
            Server = GameServer.Start(server ?? new GameServerOptions { Responder = new SampleGameResponder(GameServerTests.SampleCodec(), unixMillis: () => 1234) });
            Fixture = new ScriptFixture(ScriptSamples.With("Common/Main.lua", Main));
            ProtocolMgr.instance.Init(File.ReadAllText(Path.Combine(GameServerTests.RepoRoot(), "content", "Config", "ptcl.json")));
            Fixture.StartScripts();
        }

        public GameServer Server { get; }

        public ScriptFixture Fixture { get; }

        /// <summary>Runs a chunk as a script would; fails the test with the script's error.</summary>
        public void Do(string chunk)
        {
            // DoString hands a script error back as a value, so without the assertion a broken
            // chunk would pass unnoticed.
            var error = Fixture.Script.GetLuaEnv()!.DoString(chunk);
            Assert.True(error is null, chunk + ": " + error);
        }

        /// <summary>
        /// Goes through a global because DoString's result is the error. A table is disposed before
        /// it is returned, so ask only for plain values such as numbers, strings and booleans.
        /// </summary>
        public object? Eval(string expression)
        {
            Do("evalResult = " + expression);
            var value = Fixture.Global("evalResult");
            (value as IDisposable)?.Dispose();
            return value;
        }

        public long Count(string list) => (long)Eval("#" + list)!;

        /// <summary>
        /// Steps frames with a short real pause, since the socket work needs real time. The
        /// condition must yield a Lua boolean: nil or a number fails the cast.
        /// </summary>
        public void RunUntil(string condition)
        {
            var watch = Stopwatch.StartNew();
            while (!(bool)Eval(condition)!)
            {
                Assert.True(watch.Elapsed < Wait, condition + " did not hold; states " + Eval("table.concat(states, ',')"));
                Fixture.Host.Step();
                Thread.Sleep(1);
            }
        }

        public string States => (string)Eval("table.concat(states, ',')")!;

        /// <summary>
        /// The scripts stop before the singletons they call are released, and the server closes
        /// last.
        /// </summary>
        public void Dispose()
        {
            Fixture.Dispose();
            NetSocket.instance.Dispose();
            NetSocket.Release();
            NetDataPanel.instance.Dispose();
            NetDataPanel.Release();
            ProtocolMgr.Release();
            Server.Dispose();
        }
    }

    [Fact]
    public void A_script_connects_sends_tables_and_receives_decoded_tables()
    {
        using var rig = new LuaRig();

        // Copying states in the same chunk shows that 7 and 2 are delivered inside NetInit, before
        // it returns; 3 needs later frames.
        rig.Do($"NetEx.NetInit('127.0.0.1', {rig.Server.Port}, 5, 0); during = table.concat(states, ',')");
        Assert.Equal("7,2", rig.Eval("during"));
        rig.RunUntil("#states == 3");
        rig.Do("NetEx.SendData({ _id = 1002, page = 0, pageSize = 3 }); NetEx.SendData({ _id = 1004, clientTime = 5 })");
        rig.RunUntil("#msgs == 2");

        Assert.Equal("7,2,3", rig.States);
        Assert.Equal(2002L, rig.Eval("msgs[1]._id"));
        Assert.Equal(25L, rig.Eval("msgs[1].total"));
        Assert.Equal("role1,role3", rig.Eval("msgs[1].roles[1].roleName .. ',' .. msgs[1].roles[3].roleName"));
        Assert.Equal(1234L, rig.Eval("msgs[2].serverTime"));
        Assert.Empty(rig.Fixture.Errors);
    }

    [Fact]
    public void A_state_1_handler_that_connects_again_gets_7_and_2_after_the_1_and_connects()
    {
        using var rig = new LuaRig();
        // The flag again limits the handler to one reconnect; without it a later state 1 would
        // connect once more.
        rig.Do($$"""
            onState = function(s)
                if s == 1 and not again then again = true; NetEx.NetInit('127.0.0.1', {{rig.Server.Port}}, 5, 0) end
            end
            NetEx.NetInit('127.0.0.1', {{rig.Server.Port}}, 5, 0)
            """);
        rig.RunUntil("#states == 3");
        // Dropping the session from the server side is what brings state 1 to the script.
        rig.Server.NextSession(Wait)!.Reset();

        rig.RunUntil("#states == 7");
        rig.Do("NetEx.SendData({ _id = 1004, clientTime = 1 })");
        rig.RunUntil("#msgs == 1");

        Assert.Equal("7,2,3,1,7,2,3", rig.States);
    }

    [Fact]
    public void A_handler_that_raises_stops_this_frame_and_the_next_message_comes_the_frame_after()
    {
        using var rig = new LuaRig();
        rig.Do($"onMsg = function(m) if m.kind == 1 then error('handler broke') end end; NetEx.NetInit('127.0.0.1', {rig.Server.Port}, 5, 0)");
        rig.RunUntil("#states == 3");
        var session = rig.Server.NextSession(Wait)!;
        var codec = GameServerTests.SampleCodec();
        var notices = Enumerable.Range(0, 3)
            .Select(i => codec.EncodeServerMessage(3001, new Dictionary<string, object?> { ["kind"] = i, ["text"] = "n" + i, ["time"] = 0u }))
            .ToArray();
        session.SendFrames(notices);
        // No frame runs during this wait, so the next step finds all three notices ready. A frame
        // on the wire is its payload plus a two-byte length, hence 2 + n.Length.
        NetTestRig.WaitReal(() => NetSocket.instance.CurrentRead!.Held == notices.Sum(n => 2 + n.Length), "notices arrived");

        rig.Fixture.Host.Step();
        // Notices 0 and 1 arrive in this frame; the error raised on 1 holds back notice 2.
        Assert.Equal(2L, rig.Count("msgs"));
        Assert.Single(rig.Fixture.Errors, e => e.Contains("handler broke", StringComparison.Ordinal) && e.Contains(">>stack trace:", StringComparison.Ordinal));
        rig.Fixture.Host.Step();

        Assert.Equal("n0,n1,n2", rig.Eval("msgs[1].text .. ',' .. msgs[2].text .. ',' .. msgs[3].text"));
    }

    [Fact]
    public void Tables_that_cannot_be_sent_are_logged_and_nothing_is_queued()
    {
        using var rig = new LuaRig();

        // Do also asserts that the call raises nothing: a send without a connection is only
        // logged.
        rig.Do("NetEx.SendData({ _id = 1004, clientTime = 1 })");
        Assert.Single(rig.Fixture.Errors, e => e.StartsWith("no connection has been set up>>stack trace:", StringComparison.Ordinal));

        // Nothing has to answer on this port, because no frame is run and only a write queue to
        // inspect is needed. The first table has an id the catalogue lacks, the second a string
        // where a number belongs.
        rig.Do("NetEx.NetInit('127.0.0.1', 9, 5, 0); NetEx.SendData({ _id = 4242 }); NetEx.SendData({ _id = 1004, clientTime = 'soon' })");
        Assert.Contains(rig.Fixture.Errors, e => e.Contains("ctos can not find protocol Id:4242", StringComparison.Ordinal));
        Assert.Equal(0, NetSocket.instance.CurrentWrite!.Queued);
    }
}
