using Kerbside.Engine;

namespace Kerbside.Content.Vehicles;

/// <summary>Registers a car template "Vehicles/" + name for every car body.</summary>
public static class VehicleTemplates
{
    public const string PathPrefix = "Vehicles/";

    public static void Register()
    {
        foreach (var shape in CarShapes.All)
        {
            var s = shape;
            Templates.Register(PathPrefix + s.Template, () => CarTemplateBuilder.Build(s));
        }
    }
}
