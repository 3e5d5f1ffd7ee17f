namespace Inkmire.Engine;

/// <summary>How the device reaches the network, as far as the OS tells.</summary>
public enum NetworkReachability
{
    NotReachable,
    ViaCarrierData,
    ViaLocalArea,
}
