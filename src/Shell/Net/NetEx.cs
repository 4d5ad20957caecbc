using LuaBinding;

namespace Shell.Net;

/// <summary>The scripts' network functions; main thread. Errors raised here reach the calling script.</summary>
/// <remarks>State changes that arise inside a call are reported to the scripts before it returns, so a state handler
/// runs while the script that called is still on the stack, and may call these functions again.</remarks>
[LuaExport("NetEx")]
public static class NetEx
{
    /// <summary>Sets up a connection to an IPv4 address; <paramref name="pDisConnectTime"/> has no effect.</summary>
    public static void NetInit(string pIp, int pPort, float pMaxConnectTime, float pDisConnectTime) =>
        NetManager.Instance.Init(pIp, pPort, pMaxConnectTime, pDisConnectTime);

    /// <summary>Resolves a host name (its first IPv4 address), then as <see cref="NetInit"/>.</summary>
    public static void NetInitByUrl(string pUrl, int pPort, float pMaxConnectTime, float pDisConnectTime) =>
        NetManager.Instance.InitByUrl(pUrl, pPort, pMaxConnectTime, pDisConnectTime);

    /// <summary>Encodes a message table (its "_id" names the message) and queues it; failures are logged, nothing is queued.</summary>
    public static void SendData(LuaTable pLuaTable) => NetManager.Instance.WriteLuaTable(pLuaTable);

    /// <summary>Closes the connection; the scripts get <see cref="NetSocket.ConnectState.ConnectCloseBySelf"/>.</summary>
    public static void CloseConnect() => NetManager.Instance.CloseSelf();
}
