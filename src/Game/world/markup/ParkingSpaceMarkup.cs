using Kerbside.Engine;

/// <summary>One parking space; its pose is the space's pose.</summary>
public class ParkingSpaceMarkup : Component
{
}
