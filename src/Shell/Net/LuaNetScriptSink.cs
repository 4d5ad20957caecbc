using Shell.Protocol;
using Shell.Script;

namespace Shell.Net;

/// <summary>The scripts' side of the network client: states and decoded messages go to the callback table "UtilityCSCallLua".</summary>
/// <remarks>Main thread only. A received payload is decoded into a new table of the protocol manager's environment, handed to
/// "UtilityCSCallLua.OnNetReceiveNetData" and released; errors of the decoder and of the handler reach the caller.</remarks>
public sealed class LuaNetScriptSink : INetScriptSink
{
    public static readonly LuaNetScriptSink Instance = new();

    private LuaNetScriptSink()
    {
    }

    public void OnNetConnectStateChanged(int state) => UtilityCSCallLua.OnNetConnectStateChanged(state);

    /// <exception cref="InvalidOperationException">No script environment is running, or the catalogue is not loaded.</exception>
    /// <exception cref="ProtocolException">The payload cannot be read by its description.</exception>
    public bool OnNetReceiveNetData(byte[] payload)
    {
        using var table = ProtocolMgr.instance.BytesToLuaTable(payload);
        if (table is null)
        {
            return false;
        }
        UtilityCSCallLua.OnNetReceiveNetData(table);
        return true;
    }
}
