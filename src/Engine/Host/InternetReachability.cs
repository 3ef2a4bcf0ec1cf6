namespace Kerbside.Engine;

/// <summary>Whether the network can be reached.</summary>
public enum InternetReachability
{
    NotReachable,
    ViaLocalAreaNetwork,
}
