using Task = DovikTasks.Task;
using Kerbside.EndToEnd.Tests.Boot;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.TestSupport.Game.Opening;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.InTheCity;

/// <summary>The whole game in the city: the garage yard's replication toggle, and the tutorial's delivery at the docks bay.</summary>
public sealed class GarageAndDeliveryInTheCityTests : IDisposable
{
    private readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-delivery-" + Guid.NewGuid().ToString("N"));

    public GarageAndDeliveryInTheCityTests() => Directory.CreateDirectory(m_dataFolder);

    /// <summary>The player's hands for the run: the backend's new player, played by keys and taps on the host's input.</summary>
    [Fact]
    public async System.Threading.Tasks.Task Parking_the_car_in_the_docks_bay_completes_the_tutorials_delivery_task()
    {
        // A season whose tutorial starts at its garage step: the delivery is the step after it.
        await using var server = await LocalBackend.StartAsync(tables: [Seasons.TutorialFrom("tut_goto_garage")]);
        using var client = new GameClient(server.BaseUrl, m_dataFolder);
        Assert.True(client.Pump(() => GameClient.InWorld), "the game never reached the city");
        ParkingSpace docks = DeliveryManager.Instance!.GetSpace("docks")!;
        Assert.False(docks.SceneObject.ActiveSelf);

        // Driven along the guidance to the garage, the tutorial moves on to its delivery, and the docks bay shows.
        (OpeningPlayer player, OpeningRun run) = client.Play("Dee Livery");
        Assert.True(run.PlayUntil(() => PlayerData.GetSeasonData()?.GetTask("tut_deliver_docks") != null, 400), "the garage step never moved on: " + run.LastActions());
        Task task = PlayerData.GetSeasonData()!.GetTask("tut_deliver_docks")!;
        Assert.False(task.IsComplete());
        Assert.True(client.Pump(() => docks.SceneObject.ActiveSelf, 5), "the docks bay never showed for the delivery");

        // Along the guidance to the docks, and stopped in the bay.
        NetVehicle? car = null;
        Assert.True(run.PlayUntil(() =>
        {
            car = WorldNetController.Instance!.LocalPlayerVehicle ?? car;
            return task.IsComplete();
        }, 600), $"the delivery never counted (the space is {docks.LocalPlayerState}): " + run.LastActions());
        Assert.NotNull(car);

        // The player gets out at the docks and the bay goes; the car, one of their roster, stays theirs to get back in.
        Assert.Null(WorldNetController.Instance!.LocalPlayerVehicle);
        Assert.Equal(PlayerData.GetPlayerId(), car!.OwnerId);
        Assert.True(NetVehicleManager.Instance!.IsOwnCar(car));
        Assert.True(client.Pump(() => !docks.SceneObject.ActiveSelf, 5));
    }

    [Fact]
    public async System.Threading.Tasks.Task Driving_into_the_garage_yard_takes_player_and_car_out_of_replication_and_out_again_brings_them_back()
    {
        await using var server = await LocalBackend.StartAsync();
        using var client = new GameClient(server.BaseUrl, m_dataFolder);
        Assert.True(client.Pump(() => GameClient.InWorld), "the game never reached the city");
        NetVehicle car = WorldNetController.Instance!.LocalPlayerVehicle!;
        NetPlayer me = WorldNetController.Instance.LocalPlayer!;
        NetVehicleManager cars = NetVehicleManager.Instance!;
        NetPlayerManager players = NetPlayerManager.Instance!;
        Assert.True(cars.IsLocalNetObject(car) && players.IsLocalNetObject(me));
        System.Numerics.Vector3 outside = car.Transform.Position;

        // Into the yard on the keys, and back out to the street.
        (OpeningPlayer player, OpeningRun run) = client.Play("Gary Rage");
        player.DriveGoal = PlayerGarage.Instance!.Transform.Position;
        Assert.True(run.PlayUntil(() => !cars.IsLocalNetObject(car) && !players.IsLocalNetObject(me), 120), "the garage never took the player out: " + run.LastActions());
        player.DriveGoal = outside;
        Assert.True(run.PlayUntil(() => cars.IsLocalNetObject(car) && players.IsLocalNetObject(me), 120), "leaving the garage never brought the player back: " + run.LastActions());
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
