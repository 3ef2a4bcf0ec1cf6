namespace KV;

/// <summary>Address helpers for IPv6-only networks; nothing to map off the phone.</summary>
public static class IPv6Utility
{
    public static string ResolveIPv4Address(string ipv4) => ipv4;
}
