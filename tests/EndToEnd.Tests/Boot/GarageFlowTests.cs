using Kerbside.Content.Boot;
using Kerbside.Content.Screens.Garage;
using Kerbside.Content.World;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.TestSupport.Game.Opening;
using KV;
using KV.CameraManager;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Boot;

/// <summary>The garage's screens in the booted game: the world's flow opens each on its event and comes back to the world with the HUD.</summary>
public sealed class GarageFlowTests : IDisposable
{
    private readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-garage-" + Guid.NewGuid().ToString("N"));

    public GarageFlowTests() => Directory.CreateDirectory(m_dataFolder);

    public void Dispose() => Directory.Delete(m_dataFolder, recursive: true);

    /// <summary>The shown button of that name.</summary>
    private static Kerbside.Engine.Ui.Button Shown(string name) =>
        Kerbside.Engine.SceneObject.FindAll<Kerbside.Engine.Ui.Button>().First(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy);

    /// <summary>
    /// Drives onto the garage bay that opens that event's screen and stops there: the pad is narrower than the car's
    /// turn, so the car comes onto it straight, from the end that faces the street.
    /// </summary>
    private static bool DriveOnto(OpeningPlayer player, OpeningRun run, GarageBay bay, Func<bool> opened)
    {
        System.Numerics.Vector3 centre = bay.Transform.Position, along = bay.Transform.Forward * 12f;
        IReadOnlyList<NavigationNode> nodes = TaskNavigationManager.Instance!.Nodes;
        float Street(System.Numerics.Vector3 p) => nodes.Min(n => System.Numerics.Vector3.Distance(n.Transform.Position, p));
        player.DriveGoalApproach = Street(centre + along) <= Street(centre - along) ? centre + along : centre - along;
        player.DriveGoalRadius = 1.2f;
        player.DriveGoal = centre;
        bool there = run.PlayUntil(opened, 200);
        player.DriveGoal = null;
        player.DriveGoalApproach = null;
        player.DriveGoalRadius = 2.5f;
        return there;
    }

    [Fact]
    public async Task The_world_opens_the_paint_shop_and_the_tuning_screen_and_each_returns_to_the_world()
    {
        // A season past its tutorial: the new player drives where they like from the start.
        await using var server = await LocalBackend.StartAsync(tables: [Seasons.PastTheTutorial]);
        using var game = new GameClient(server.BaseUrl, m_dataFolder);
        Assert.True(game.Pump(() => GameClient.InWorld), "the game never reached the world");
        FEFlowController flow = FEFlowController.Instance!;
        (OpeningPlayer player, OpeningRun run) = game.Play("Gary Garage");
        Assert.True(run.Settle(), "the player was kept busy: " + run.Busy);
        // On the garage's screens the player stays and taps, rather than backing out of a screen the opening does not need.
        player.StayOnScreens.UnionWith([VehicleCustomiseScreen.k_screenName, UpgradeScreen.k_screenName]);

        // Driving into the garage: the car brought to a stop on the paint bay opens the paint shop.
        GarageBay paintBay = Kerbside.Engine.SceneObject.FindAll<GarageBay>().Single(b => b.Event == GameFlows.CustomiseVehicleEvent);
        Assert.True(DriveOnto(player, run, paintBay, () => flow.IsAtState(GameFlows.CustomiseVehicle, "") && VehicleCustomiseScreen.Instance is { IsEditing: true }
            && GameClient.ScreenShown(VehicleCustomiseScreen.k_screenName) && !FEScreenManager.Instance!.IsTransitioning()),
            "stopping on the paint bay did not open the paint shop: " + run.LastActions());
        Assert.False(GameClient.ScreenShown(GameFlows.WorldHud));
        VehicleCustomiseScreen paint = VehicleCustomiseScreen.Instance!;
        Assert.Equal(NetPlayer.eGameState.CUSTOMISING_VEHICLE, WorldNetController.Instance!.LocalPlayer!.m_gameState);
        Assert.True(CameraManager.Instance!.IsCameraActive(VehicleCustomiseScreen.k_cameraPrefix + "Default"));
        Assert.NotEmpty((System.Collections.IList)paint.DataDictionary!.GetVariable("all_decals", null)!);
        Assert.False(paintBay.IsArmed);
        player.Tap(Shown("Customise"), "the paint shop's Customise");
        Assert.True(run.PlayUntil(() => !player.Busy && Kerbside.Engine.SceneObject.FindAll<Kerbside.Engine.Ui.Button>().Any(b => b.SceneObject.Name == "ViewLeft" && b.SceneObject.ActiveInHierarchy), 5),
            "Customise never showed the views: " + run.LastActions());
        player.Tap(Shown("ViewLeft"), "the left view");
        Assert.True(run.PlayUntil(() => CameraManager.Instance!.IsCameraActive(VehicleCustomiseScreen.k_cameraPrefix + "Left"), 5), "the left view's camera never came: " + run.LastActions());
        // Done with the views, then out without a change: Discard (and Yes, should it ask).
        Assert.True(run.PlayUntil(() => !player.Busy, 5));
        player.Tap(Shown("Back"), "the views' Done");
        Assert.True(run.PlayUntil(() => !player.Busy && Kerbside.Engine.SceneObject.FindAll<Kerbside.Engine.Ui.Button>().Any(b => b.SceneObject.Name == "Discard" && b.SceneObject.ActiveInHierarchy), 5),
            "Done never brought back Discard: " + run.LastActions());
        player.Tap(Shown("Discard"), "the paint shop's Discard");
        Assert.True(run.PlayUntil(() =>
        {
            if (!player.Busy && GameClient.ScreenShown(nameof(ConfirmationDialog)) && !FEScreenManager.Instance!.IsTransitioning())
            {
                player.Tap(Kerbside.Engine.SceneObject.FindAll<Kerbside.Engine.Ui.Button>().First(b => b.SceneObject.Name is "Yes" or "Ok" && b.SceneObject.ActiveInHierarchy), "the dialog's yes");
            }
            return flow.IsAtState(GameFlows.World, "") && GameClient.ScreenShown(GameFlows.WorldHud) && !GameClient.ScreenShown(VehicleCustomiseScreen.k_screenName);
        }, 10), "Discard never returned to the world: " + run.LastActions());
        Assert.Equal(NetPlayer.eGameState.OPEN_WORLD, WorldNetController.Instance.LocalPlayer.m_gameState);
        Assert.True(run.PlayUntil(() => CameraManager.Instance!.IsCameraActive("driving"), 5));
        // Still on the bay: it opens the paint shop once, not again before the car has left it.
        player.DriveGoal = WorldNetController.Instance.LocalPlayerVehicle!.Transform.Position;
        run.PlayUntil(() => false, 1);
        Assert.True(flow.IsAtState(GameFlows.World, ""), "the bay opened the paint shop again before the car left it");

        // The tuning bay opens the tuning screen on the engine; Back returns to the city. The paint bay lies beside it, and a
        // car turning round on the yard that comes to rest on the paint bay opens the paint shop again: on the way the player
        // backs out of it, as of any screen it does not want, and drives on.
        player.StayOnScreens.Remove(VehicleCustomiseScreen.k_screenName);
        GarageBay tuningBay = Kerbside.Engine.SceneObject.FindAll<GarageBay>().Single(b => b.Event == GameFlows.UpgradeVehicleEvent);
        Assert.True(DriveOnto(player, run, tuningBay, () => GameClient.ScreenShown(UpgradeScreen.k_screenName) && Kerbside.Engine.SceneObject.FindFirst<UpgradeScreen>() is { m_vehicleData: not null }
            && !FEScreenManager.Instance!.IsTransitioning()), "stopping on the tuning bay did not open the tuning screen: " + run.LastActions());
        Assert.True(run.PlayUntil(() => CameraManager.Instance!.IsCameraActive(CustomisationCameras.UpgradeCamera), 5));
        UpgradeScreen tuning = Kerbside.Engine.SceneObject.FindFirst<UpgradeScreen>()!;
        Assert.Equal("engine", tuning.DataDictionary!.GetString("upgrade_id", null));
        player.Tap(Shown("Back"), "the tuning screen's Back");
        Assert.True(run.PlayUntil(() => flow.IsAtState(GameFlows.World, "") && GameClient.ScreenShown(GameFlows.WorldHud)
            && !GameClient.ScreenShown(UpgradeScreen.k_screenName), 10), "Back never returned to the world: " + run.LastActions());
    }
}
