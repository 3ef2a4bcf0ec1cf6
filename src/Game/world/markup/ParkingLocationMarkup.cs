using Kerbside.Engine;

/// <summary>A parking location of the world's layout; its spaces are the parking-space markups below it.</summary>
public class ParkingLocationMarkup : Component
{
}
