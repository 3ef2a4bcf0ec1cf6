/*
 * Compares two sets of content that must agree: the tasks of the packaged season and the locations
 * of the built world. The test collects the location of each goto_loc task, then asks the
 * navigation manager for its centre and for a path from the default spawn. A task naming an
 * unknown place, or one the path search can't reach, fails it.
 */
using System.Numerics;
using Kerbside.Content.Vehicles;
using Kerbside.Content.World;
using Kerbside.Engine;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Content;

/// <summary>The guidance's hold on the world: every go-to task of the packaged season has its place in the city.</summary>
public sealed class GuidanceContentTests
{
    [Fact]
    public void Every_go_to_task_of_the_season_names_a_location_of_the_world_on_the_road_graph()
    {
        using var host = new HeadlessHost();
        using var templates = NavigationTemplates.Register();
        WorldScene.Build();
        host.Step();
        var season = (Dictionary<string, object?>)DriveScenePackagedSeason()["tasks"]!;
        var locations = new List<string>();
        foreach (object? group in season.Values)
        {
            foreach (Dictionary<string, object?> task in ((List<object?>)group!).Cast<Dictionary<string, object?>>())
            {
                if ((string?)task["type"] == "goto_loc") locations.Add((string)task["location"]!);
            }
        }
        // Without this check, a season that yielded no goto_loc task would let the loop below pass
        // without testing anything.
        Assert.NotEmpty(locations);
        TaskNavigationManager navigation = TaskNavigationManager.Instance!;
        Vector3 garage = SceneObject.Find(WorldScene.DefaultSpawn)!.Transform.Position;
        foreach (string id in locations)
        {
            Assert.True(TaskNavigationManager.LocationCentre(id, out Vector3 centre), $"no location \"{id}\" in the world");
            Assert.NotEmpty(navigation.GetPathTo(garage, Vector3.UnitX, centre));
        }
    }

    /// <summary>
    /// Parses JSON twice: the outer text is a list whose first entry holds a packed string under
    /// "data", and that string decompresses to the season's own JSON.
    /// </summary>
    private static Dictionary<string, object?> DriveScenePackagedSeason()
    {
        var variants = (List<object?>)MiniJSON.Json.Deserialize(Resources.LoadText("Params/season"))!;
        var packed = (string)((Dictionary<string, object?>)variants[0]!)["data"]!;
        return (Dictionary<string, object?>)MiniJSON.Json.Deserialize(KV.Encryption.Decompress(packed))!;
    }
}
