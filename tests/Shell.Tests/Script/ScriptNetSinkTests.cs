/*
 * Checks the path from the network to the scripts: starting the host puts a ScriptNetSink into
 * NetSocket, which decodes messages by the catalog and calls the Lua table UtilityCSCallLua.
 * Handlers stands in place of Common/Main and records each call in the global seen. ProtocolMgr
 * and NetSocket hold static state, so the test resets the first and checks that the second is
 * cleared.
 */
using LuaBinding;
using Shell.Net;
using Shell.Protocol;
using Shell.Script;

namespace Shell.Tests.Script;

public sealed class ScriptNetSinkTests
{
    private const string Catalog = """{ "struct": {}, "encode": {}, "decode": { "2004": { "serverTime": "int64" } } }""";

    private const string Handlers = """
        seen = {}
        UtilityCSCallLua = {}
        function UtilityCSCallLua.OnNetConnectStateChanged(state) seen[#seen + 1] = 'state ' .. state end
        function UtilityCSCallLua.OnNetReceiveNetData(t) seen[#seen + 1] = t._id .. ' ' .. t.serverTime end
        """;

    [Fact]
    public void The_host_installs_the_sink_that_delivers_states_and_decoded_messages_to_the_callback_table()
    {
        ProtocolMgr.Release();
        ProtocolMgr.instance.Init(Catalog);
        try
        {
            using var f = new ScriptFixture(ScriptSamples.With("Common/Main.lua", Handlers));
            f.StartScripts();
            var sink = Assert.IsType<ScriptNetSink>(NetSocket.ScriptSink);

            sink.OnNetConnectStateChanged(3);
            // id 2004, then serverTime 2^33 + 5, both big-endian
            Assert.True(sink.OnNetReceiveNetData([0x07, 0xD4, 0, 0, 0, 0x02, 0, 0, 0, 0x05]));
            // 0x07D5 is 2005, which the catalog lacks. The sink answers false, logs the id and
            // calls no handler, so seen stays at two entries.
            Assert.False(sink.OnNetReceiveNetData([0x07, 0xD5]));

            using var seen = (LuaTable)f.Global("seen")!;
            Assert.Equal(2L, seen.RawLength);
            Assert.Equal("state 3", seen[1]);
            Assert.Equal("2004 8589934597", seen[2]);
            Assert.Equal(["stoc can not find protocol Id:2005"], f.Errors);
        }
        finally
        {
            ProtocolMgr.Release();
        }
        // The fixture was disposed on leaving the try block, and that must also take the sink out
        // again.
        Assert.Null(NetSocket.ScriptSink);
    }
}
