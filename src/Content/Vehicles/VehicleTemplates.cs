using Kerbside.Engine;

namespace Kerbside.Content.Vehicles;

/// <summary>Registers a car template "Vehicles/" + name for every car body.</summary>
public static class VehicleTemplates
{
    public const string PathPrefix = "Vehicles/";

    /// <summary>Registers every car; disposing the result takes them away again (content keeps them for the run).</summary>
    public static RegistrationGroup Register()
    {
        var group = new RegistrationGroup();
        foreach (var shape in CarShapes.All)
        {
            var s = shape;
            group.Add(Templates.Register(PathPrefix + s.Template, () => CarTemplateBuilder.Build(s)));
        }
        return group;
    }
}
