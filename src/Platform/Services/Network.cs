using System.Net.NetworkInformation;

namespace Countersteer.Platform;

public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>
/// What kind of network the machine reports. A desktop reports a local network when any
/// non-loopback interface is up, a carrier network for a mobile-broadband interface.
/// </summary>
public static class Network
{
    /// <summary>Forces the answer (tests, or trying the game offline); null asks the machine.</summary>
    public static NetworkReachability? Override { get; set; }

    public static NetworkReachability Reachability => Override ?? Detect();

    private static NetworkReachability Detect()
    {
        try
        {
            var carrier = false;
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up) continue;
                if (ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                if (ni.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2) { carrier = true; continue; }
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException e)
        {
            Log.Warn($"Network state unknown: {e.Message}");
            return NetworkReachability.NotReachable;
        }
    }
}
