using Shell.Net;
using Shell.Protocol;

namespace Shell.Script;

/// <summary>Hands the network client's connection states and received messages to the scripts' callback table.</summary>
/// <remarks>
/// Installed by the script host; main thread only. A payload that cannot be decoded and an error inside a script
/// handler reach the network update, which logs them; the message is dropped either way.
/// </remarks>
public sealed class ScriptNetSink : INetScriptSink
{
    public static readonly ScriptNetSink Instance = new();

    private ScriptNetSink()
    {
    }

    public void OnNetConnectStateChanged(int state) => UtilityCSCallLua.OnNetConnectStateChanged(state);

    public bool OnNetReceiveNetData(byte[] payload)
    {
        if (!ScriptHost.HasInstance || ScriptHost.Instance.GetLuaEnv() is not { IsClosed: false } env)
        {
            return false;
        }
        using var table = ProtocolMgr.instance.BytesToLuaTable(env, payload);
        if (table is null)
        {
            return false;
        }
        UtilityCSCallLua.OnNetReceiveNetData(table);
        return true;
    }
}
