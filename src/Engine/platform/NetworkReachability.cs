namespace Engine;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable,
    ViaCarrierData,
    ViaLocalAreaNetwork,
}
