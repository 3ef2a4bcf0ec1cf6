/*
 * Builds the city without a display, puts a car on the default spawn point and drives it on the
 * city's colliders. The field initialisers register the car and engine sound templates before the
 * constructor spawns anything; the constructor then builds the world, reads the vehicle table and
 * lets the car settle, so the test starts from a car at rest.
 */
using System.Numerics;
using Kerbside.Content.Audio;
using Kerbside.Content.Vehicles;
using Kerbside.Content.World;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Tests.Vehicles;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Content;

/// <summary>A car from the default spawn point drives the city's streets on its colliders and ground materials.</summary>
public sealed class CityDriveTests : IDisposable
{
    private const float k_step = 0.02f;
    private readonly HeadlessHost m_host = new(new HeadlessOptions { FrameTime = k_step });
    private readonly IDisposable m_cars = VehicleTemplates.Register();
    private readonly IDisposable m_engines = EngineSoundTemplates.Register();
    private readonly RaceCar m_car;

    public CityDriveTests()
    {
        // Physics and frames share one step length, so 300 host steps stand for 6 seconds.
        Time.FixedDeltaTime = k_step;
        WorldScene.Build();
        var table = new SceneObject("VehicleParams").AddComponent<VehicleParams>();
        table.ReadGameData(CarScene.ServerTable("vehicles"));
        VehicleDefinition definition = table.GetDefinition("coupe_c")!;
        VehicleSpawnPoint spawn = SceneObject.Find(WorldScene.DefaultSpawn)!.GetComponent<VehicleSpawnPoint>()!;
        m_car = DriveTestScene.SpawnCar(definition.m_template, spawn);
        m_car.InitHandling(definition, new int[6]);
        m_host.Step(1);
        m_car.Drive();
        // 1.2 seconds for the car to settle on its wheels before its start is measured.
        m_host.Step(60);
    }

    public void Dispose()
    {
        m_host.Dispose();
        m_engines.Dispose();
        m_cars.Dispose();
    }

    [Fact]
    public void From_the_garage_the_car_drives_down_its_street_on_the_road()
    {
        Vector3 start = m_car.Transform.Position;
        Assert.InRange(start.Y, -0.2f, 0.6f);
        m_car.GetControls()!.m_gas = 0.5f;
        m_host.Step(300);
        Vector3 end = m_car.Transform.Position;
        // Height is set to zero on both points, so a fall cannot count as distance driven.
        Assert.True(Vector3.Distance(start with { Y = 0 }, end with { Y = 0 }) > 15f, $"the car only went from {start} to {end}");
        Assert.InRange(end.Y, -0.2f, 0.6f);
        // A dot product of 0.95 allows a tilt of about 18 degrees.
        Assert.True(Vector3.Dot(m_car.Transform.Up, Vector3.UnitY) > 0.95f, "the car tipped over");
        Assert.True(m_car.NumWheelsOnGround >= 3, $"{m_car.NumWheelsOnGround} wheels on the ground");
    }
}
