using Kerbside.Content.Boot;
using Kerbside.Content.Screens.Garage;
using Kerbside.Content.World;
using Kerbside.EndToEnd.Tests.Support;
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

    [Fact]
    public async Task The_world_opens_the_paint_shop_and_the_tuning_screen_and_each_returns_to_the_world()
    {
        await using var server = await LocalBackend.StartAsync();
        using var game = new GameClient(server.BaseUrl, m_dataFolder);
        Assert.True(game.Pump(() => GameClient.InWorld), "the game never reached the world");
        FEFlowController flow = FEFlowController.Instance!;

        Assert.True(flow.SendFlowEvent(GameFlows.CustomiseVehicleEvent, ""));
        Assert.True(game.Pump(() => VehicleCustomiseScreen.Instance is { IsEditing: true } && GameClient.ScreenShown(VehicleCustomiseScreen.k_screenName)));
        Assert.False(GameClient.ScreenShown(GameFlows.WorldHud));
        VehicleCustomiseScreen paint = VehicleCustomiseScreen.Instance!;
        Assert.Equal(NetPlayer.eGameState.CUSTOMISING_VEHICLE, WorldNetController.Instance!.LocalPlayer!.m_gameState);
        Assert.True(CameraManager.Instance!.IsCameraActive(VehicleCustomiseScreen.k_cameraPrefix + "Default"));
        Assert.NotEmpty((System.Collections.IList)paint.DataDictionary!.GetVariable("all_decals", null)!);
        paint.OnSelectCamera("Left");
        Assert.True(game.Pump(() => CameraManager.Instance!.IsCameraActive(VehicleCustomiseScreen.k_cameraPrefix + "Left")));
        paint.ExitAndRevert();
        Assert.True(game.Pump(() => flow.IsAtState(GameFlows.World, "") && GameClient.ScreenShown(GameFlows.WorldHud)
            && !GameClient.ScreenShown(VehicleCustomiseScreen.k_screenName)));
        Assert.Equal(NetPlayer.eGameState.OPEN_WORLD, WorldNetController.Instance.LocalPlayer.m_gameState);
        Assert.True(game.Pump(() => CameraManager.Instance!.IsCameraActive("driving")));

        Assert.True(flow.SendFlowEvent(GameFlows.UpgradeVehicleEvent, ""));
        Assert.True(game.Pump(() => GameClient.ScreenShown(UpgradeScreen.k_screenName) && Kerbside.Engine.SceneObject.FindFirst<UpgradeScreen>() is { m_vehicleData: not null }));
        Assert.True(game.Pump(() => CameraManager.Instance!.IsCameraActive(CustomisationCameras.UpgradeCamera)));
        UpgradeScreen tuning = Kerbside.Engine.SceneObject.FindFirst<UpgradeScreen>()!;
        Assert.Equal("engine", tuning.DataDictionary!.GetString("upgrade_id", null));
        tuning.OnBack();
        Assert.True(game.Pump(() => flow.IsAtState(GameFlows.World, "") && GameClient.ScreenShown(GameFlows.WorldHud)
            && !GameClient.ScreenShown(UpgradeScreen.k_screenName)));

        // Driving into the garage: the car brought to a stop on the paint bay opens the paint shop, once.
        GarageBay bay = Kerbside.Engine.SceneObject.FindAll<GarageBay>().Single(b => b.Event == GameFlows.CustomiseVehicleEvent);
        NetVehicle car = WorldNetController.Instance.LocalPlayerVehicle!;
        car.Transform.SetPositionAndRotation(bay.Transform.Position + System.Numerics.Vector3.UnitY * 0.2f, bay.Transform.Rotation);
        Assert.True(game.Pump(() => flow.IsAtState(GameFlows.CustomiseVehicle, "") && VehicleCustomiseScreen.Instance is { IsEditing: true }),
            "stopping on the paint bay did not open the paint shop");
        Assert.False(bay.IsArmed);
        VehicleCustomiseScreen.Instance!.ExitAndRevert();
        Assert.True(game.Pump(() => flow.IsAtState(GameFlows.World, "")));
        game.Pump(() => false, 1);
        Assert.True(flow.IsAtState(GameFlows.World, ""), "the bay opened the paint shop again before the car left it");
    }
}
