namespace Platform.Core.Host;

/// <summary>How the device reaches the internet, as far as the game cares: not at all, metered, or not metered.</summary>
public enum NetworkReachability
{
    NotReachable,
    ViaCarrierDataNetwork,
    ViaLocalAreaNetwork,
}
