using Task = DovikTasks.Task;
using Kerbside.EndToEnd.Tests.Boot;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.InTheCity;

/// <summary>The whole game in the city: the garage yard's replication toggle, and the tutorial's delivery at the docks bay.</summary>
public sealed class GarageAndDeliveryInTheCityTests : IDisposable
{
    private readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-delivery-" + Guid.NewGuid().ToString("N"));

    public GarageAndDeliveryInTheCityTests() => Directory.CreateDirectory(m_dataFolder);

    [Fact]
    public async System.Threading.Tasks.Task Parking_the_car_in_the_docks_bay_completes_the_tutorials_delivery_task()
    {
        await using var server = await LocalBackend.StartAsync();
        using var client = new GameClient(server.BaseUrl, m_dataFolder);
        Assert.True(client.Pump(() => GameClient.InWorld), "the game never reached the city");
        ParkingSpace docks = DeliveryManager.Instance!.GetSpace("docks")!;
        Assert.False(docks.SceneObject.ActiveSelf);

        // The tutorial moves on to its delivery, as the server's next "setSeason" would say.
        ServerTransactionController.Instance!.ProcessClientCommand("setSeason", """{"tutorial": {"level": 2, "tasks": {"tut_deliver_docks": {}}}}""", null);
        Task task = PlayerData.GetSeasonData()!.GetTask("tut_deliver_docks")!;
        Assert.False(task.IsComplete());
        Assert.True(docks.SceneObject.ActiveSelf);

        NetVehicle car = WorldNetController.Instance!.LocalPlayerVehicle!;
        car.Transform.SetPositionAndRotation(docks.Transform.Position + new System.Numerics.Vector3(0f, 0.3f, 0f), docks.Transform.Rotation);
        car.m_rigidbody!.Velocity = System.Numerics.Vector3.Zero;
        car.m_rigidbody.AngularVelocity = System.Numerics.Vector3.Zero;
        Assert.True(client.Pump(() => task.IsComplete(), 30), $"the delivery never counted (the space is {docks.LocalPlayerState})");

        // The player gets out at the docks and the bay goes; the car, one of their roster, stays theirs to get back in.
        Assert.Null(WorldNetController.Instance!.LocalPlayerVehicle);
        Assert.Equal(PlayerData.GetPlayerId(), car.OwnerId);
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
        System.Numerics.Quaternion heading = car.Transform.Rotation;

        void MoveTo(System.Numerics.Vector3 at)
        {
            car.Transform.SetPositionAndRotation(at + new System.Numerics.Vector3(0f, 0.3f, 0f), heading);
            car.m_rigidbody!.Velocity = System.Numerics.Vector3.Zero;
        }
        MoveTo(PlayerGarage.Instance!.Transform.Position);
        Assert.True(client.Pump(() => !cars.IsLocalNetObject(car) && !players.IsLocalNetObject(me), 10), "the garage never took the player out");
        MoveTo(outside);
        Assert.True(client.Pump(() => cars.IsLocalNetObject(car) && players.IsLocalNetObject(me), 10), "leaving the garage never brought the player back");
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
