using Kerbside.Engine;

/// <summary>
/// The car's visible body, among the car's children. So far it only marks the object that the car
/// shows and hides; paint and decals arrive with car customisation.
/// </summary>
[StandIn("customisation")]
public class CustomisableCar : Component
{
}
