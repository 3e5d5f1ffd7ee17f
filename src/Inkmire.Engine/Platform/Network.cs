using System.Net.NetworkInformation;

namespace Inkmire.Engine;

/// <summary>Network facts of the device.</summary>
public static class Network
{
    /// <summary>Set by tests to pretend a reachability.</summary>
    public static NetworkReachability? Override;

    /// <summary>
    /// Local area when any interface other than loopback is up; a desktop has no carrier data, so
    /// every other case is not reachable.
    /// </summary>
    public static NetworkReachability Reachability
    {
        get
        {
            if (Override is { } forced) return forced;
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus != OperationalStatus.Up) continue;
                    if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                    return nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                        ? NetworkReachability.ViaCarrierData
                        : NetworkReachability.ViaLocalArea;
                }
            }
            catch (NetworkInformationException) { }
            return NetworkReachability.NotReachable;
        }
    }
}
