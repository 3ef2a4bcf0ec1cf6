using System.Numerics;
using Kerbside.Content.Vehicles;
using Kerbside.Content.World;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.EndToEnd.Tests.Window;

/// <summary>
/// The city drive with a tutorial task to drive to the docks meet: the route arrows on the road, the objective
/// marker and the minimap with the player and the objective. Open it with
/// <c>Kerbside --scenes-from tests/EndToEnd.Tests/bin/Debug/net10.0/Kerbside.EndToEnd.Tests.dll --scene Tests.Showcase.Guidance</c>.
/// </summary>
internal static class GuidanceShowcase
{
    public const string Name = "Tests.Showcase.Guidance";
    public const string FullMapName = "Tests.Showcase.FullMap";
    public const string TaskId = "showcase_goto_docks";

    private const string k_season = """
        {"tasks": {"goto": [{"id": "showcase_goto_docks", "type": "goto_loc", "location": "MeetDocks", "rewards": {}, "tags": ["tutorial"]}]},
         "paths": {}, "tutorial_script": [{"tasks": ["showcase_goto_docks"], "spawn": "default"}], "season_script": [], "challenge_tasks": []}
        """;

    /// <summary>The same drive with the full map open over it, zoomed in on the player.</summary>
    [SceneBuilder(FullMapName)]
    internal static void BuildFullMap(Scene scene)
    {
        Build(scene);
        Canvas canvas = UiObjects.CreateCanvas("Full Map", new Vector2(1920f, 1080f), sortingOrder: 10);
        canvas.SceneObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 1f;
        RectTransform layer = UiObjects.Create("MapScreenLayer", canvas.Transform);
        layer.Stretch();
        MapScreen full = NavigationHud.BuildFullMap(layer.Transform);
        new SceneObject("Open Map").AddComponent<StartAction>().Action = () => full.OnTransitionInStarted();
    }

    [SceneBuilder(Name)]
    internal static void Build(Scene scene)
    {
        CityDriveScene.Build(scene);
        new SceneObject("Localisation").AddComponent<LocalizationInit>();
        new SceneObject("Backend").AddComponent<ServerTransactionController>();
        var tables = new SceneObject("GameData");
        tables.AddComponent<SeasonParams>().ReadGameData((Dictionary<string, object?>)MiniJSON.Json.Deserialize(k_season)!);
        new SceneObject("PlayerData").AddComponent<PlayerData>();

        Canvas canvas = UiObjects.CreateCanvas("Guidance HUD", new Vector2(1920f, 1080f), sortingOrder: 5);
        canvas.SceneObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 1f;
        NavigationHud.BuildObjectiveMarker(canvas.Transform);
        MapLayer minimap = NavigationHud.BuildMinimap(canvas.Transform);

        // After the drive's own set-up has put the car in the street: the task arrives and the player sits in the car.
        new SceneObject("Guidance Setup").AddComponent<StartAction>().Action = () =>
        {
            ServerTransactionController.Instance!.ProcessClientCommand("setSeason", """{"tutorial": {"tasks": {"showcase_goto_docks": {}}}}""", null);
            WorldNetController world = WorldNetController.Instance!;
            if (world.LocalPlayerVehicle is { } car && world.LocalPlayer is { } player)
            {
                player.EnterVehicle(car);
                car.SetDriver(player);
            }
            minimap.OnTransitionInStarted();
        };
    }
}
