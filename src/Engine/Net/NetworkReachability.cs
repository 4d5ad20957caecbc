using System.Net.NetworkInformation;

namespace Engine;

/// <summary>What the device reports about its network; the numbers cross into scripts.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Answers whether the device can reach a network at all.</summary>
/// <remarks>Read from the main thread; an implementation may be asked every frame, so it must be cheap.</remarks>
public interface IReachabilitySource
{
    NetworkReachability Reachability { get; }
}

/// <summary>The machine's own answer: reachable when any interface is up.</summary>
/// <remarks>
/// The loopback interface counts: on a desktop the game server may well be on this machine, and a machine
/// without any other interface can still reach it.
/// </remarks>
public sealed class SystemReachability : IReachabilitySource
{
    public static readonly SystemReachability Instance = new();

    private SystemReachability()
    {
    }

    public NetworkReachability Reachability
    {
        get
        {
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus == OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                    {
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
                    }
                }
                return NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                // A platform that cannot list interfaces is not taken to be offline.
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
    }
}

/// <summary>A reachability answer set by hand, for tests and for a "work offline" switch.</summary>
public sealed class FixedReachability(NetworkReachability reachability) : IReachabilitySource
{
    private volatile int _value = (int)reachability;

    public NetworkReachability Reachability
    {
        get => (NetworkReachability)_value;
        set => _value = (int)value;
    }
}
