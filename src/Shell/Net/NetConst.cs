namespace Shell.Net;

/// <summary>Constants of the network client.</summary>
public static class NetConst
{
    /// <summary>The size of the send ring and the scratch buffers, and the receive ring's first size and growth step.</summary>
    public const int maxNetBytes = 65536;

    /// <summary>The protocol description's asset name (the protocol loader names it itself).</summary>
    public const string protocolJsonFile1 = "Config/ptcl.json";
}
