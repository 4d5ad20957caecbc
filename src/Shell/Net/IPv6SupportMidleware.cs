using System.Net.Sockets;
using LuaBinding;
using Shell.Core;

namespace Shell.Net;

/// <summary>Picks the address family to reach a game server with; on this platform every server is reached over IPv4.</summary>
/// <remarks>
/// A platform that synthesises IPv6 addresses (NAT64) would answer "address&amp;&amp;ipv6" from <see cref="GetIPv6"/>;
/// ours has no such query, so the host comes back tagged "ipv4".
/// </remarks>
[LuaExport("IPv6SupportMidleware")]
public static class IPv6SupportMidleware
{
    private const string Separator = "&&";

    /// <summary>The host and its family tag: <paramref name="mHost"/> + "&amp;&amp;ipv4".</summary>
    public static string GetIPv6(string mHost, string mPort) => mHost + Separator + "ipv4";

    /// <summary>The address to connect to and its family: the given address over IPv4 unless the platform answers an IPv6 form.</summary>
    /// <remarks>An error inside is logged as "getIPType err : " + message + a line feed + stack trace; the outs keep the given address and IPv4.</remarks>
    public static void getIPType(string serverIp, string serverPorts, out string newServerIp, out AddressFamily mIPType)
    {
        newServerIp = serverIp;
        mIPType = AddressFamily.InterNetwork;
        try
        {
            var parts = GetIPv6(serverIp, serverPorts).Split(Separator);
            if (parts.Length > 1 && parts[1] == "ipv6")
            {
                newServerIp = parts[0];
                mIPType = AddressFamily.InterNetworkV6;
            }
        }
        catch (Exception e)
        {
            Logger.LogError("getIPType err : " + e.Message + "\n" + e.StackTrace);
        }
    }
}
