namespace Engine.Web;

/// <summary>How the device reaches the network, as the operating system reports it.</summary>
public enum Reachability
{
    None = 0,
    CarrierData = 1,
    LocalNetwork = 2,
}
