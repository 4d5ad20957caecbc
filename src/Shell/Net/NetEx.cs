namespace Shell.Net;

/// <summary>The scripts' network functions; main thread. Errors raised here reach the calling script.</summary>
public static class NetEx
{
    /// <summary>Sets up a connection to an IPv4 address; <paramref name="pDisConnectTime"/> has no effect.</summary>
    public static void NetInit(string pIp, int pPort, float pMaxConnectTime, float pDisConnectTime) =>
        NetManager.Instance.Init(pIp, pPort, pMaxConnectTime, pDisConnectTime);

    /// <summary>Resolves a host name (its first IPv4 address), then as <see cref="NetInit"/>.</summary>
    public static void NetInitByUrl(string pUrl, int pPort, float pMaxConnectTime, float pDisConnectTime) =>
        NetManager.Instance.InitByUrl(pUrl, pPort, pMaxConnectTime, pDisConnectTime);

    /// <summary>Closes the connection; the scripts get <see cref="NetSocket.ConnectState.ConnectCloseBySelf"/>.</summary>
    public static void CloseConnect() => NetManager.Instance.CloseSelf();
}
