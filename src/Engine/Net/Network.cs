namespace Engine;

/// <summary>The current host's network seam: reachability and the socket factory.</summary>
public static class Network
{
    public static NetworkReachability Reachability => EngineHost.Current.Options.Reachability.Reachability;

    public static ISocketFactory SocketFactory => EngineHost.Current.Options.SocketFactory;
}
