using System.Numerics;
using Kerbside.Content.Audio;
using Kerbside.Content.Vehicles;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Tests.Vehicles;

using Engine = global::Engine;

/// <summary>
/// A headless drive scene (road, kerbs, pavements, grass, a wall) with the local backend's "vehicles"
/// table and one car from its template, set up with no upgrades and driving. Frames last one physics step.
/// </summary>
internal sealed class CarScene : IDisposable
{
    public const float Step = 0.02f;

    public readonly HeadlessHost Host = new(new HeadlessOptions { FrameTime = Step });
    private readonly IDisposable m_cars = VehicleTemplates.Register();
    private readonly IDisposable m_engines = EngineSoundTemplates.Register();
    public readonly VehicleParams Table;
    public readonly DriveTestScene.Parts Parts;
    public readonly VehicleDefinition Definition;
    public readonly RaceCar Car;

    public CarScene(string defId = "coupe_c", bool drive = true)
    {
        Time.FixedDeltaTime = Step;
        Table = new SceneObject("VehicleParams").AddComponent<VehicleParams>();
        Table.ReadGameData(ServerTable("vehicles"));
        Parts = DriveTestScene.Build();
        Definition = Table.GetDefinition(defId) ?? throw new ArgumentException("no car " + defId);
        Car = DriveTestScene.SpawnCar(Definition.m_template, Parts.Spawn);
        Car.InitHandling(Definition, new int[6]);
        Host.Step(1);
        if (drive)
        {
            Car.Drive();
            // Settle on the springs.
            Host.Step(60);
        }
    }

    public CarControls Controls => Car.GetControls()!;

    public Engine Engine => Car.GetEngine()!;

    public Rigidbody Body => Car.m_rigidbody!;

    public float ForwardMPH => Vector3.Dot(Body.Velocity, Body.Forward) * VehicleMaths.MS_TO_MPH;

    /// <summary>Sets the body moving at this velocity in the car's own axes (m/s) with the driven wheels at this speed (mph).</summary>
    public void SetMotion(Vector3 localVelocity, float wheelSpeedMPH)
    {
        Body.Velocity = Body.Right * localVelocity.X + Body.Up * localVelocity.Y + Body.Forward * localVelocity.Z;
        Car.m_wheelSpeedMPH = wheelSpeedMPH;
    }

    public void Frames(int count) => Host.Step(count);

    /// <summary>A table of the local backend as the server sends it.</summary>
    public static Dictionary<string, object?> ServerTable(string id)
    {
        string path = Path.Combine(RepositoryRoot(), "server", "LocalServer", "Data", "Tables", id + ".json");
        var file = (Dictionary<string, object?>)MiniJSON.Json.Deserialize(File.ReadAllText(path))!;
        return (Dictionary<string, object?>)((List<object?>)file["segments"]!)[0]!;
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kerbside.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root (Kerbside.slnx) is not above the test folder.");
    }

    public void Dispose()
    {
        Host.Dispose();
        m_engines.Dispose();
        m_cars.Dispose();
    }
}
