using Kerbside.Engine;
using Kerbside.Engine.Physics;
using KV;

namespace Kerbside.Game.Tests.Vehicles;

using Engine = global::Engine;

/// <summary>
/// A headless scene with the vehicles table and one car (control record, engine, driving model)
/// whose gears are given as (peak mph, acceleration at 0 mph, acceleration at the peak), reverse first.
/// Frames last one physics step, so physics time and frame time advance together.
/// </summary>
internal sealed class VehicleScene : IDisposable
{
    public const float Step = 0.02f;

    /// <summary>Reverse and the two forward gears of the worked example.</summary>
    public static readonly (float Peak, float Min, float Max)[] ExampleGears = { (-20f, -8f, -10f), (30f, 10f, 20f), (60f, 5f, 12.5f) };

    /// <summary>The example plus a third forward gear, for drives that shift more than once.</summary>
    public static readonly (float Peak, float Min, float Max)[] ThreeGears = { (-20f, -8f, -10f), (30f, 10f, 20f), (60f, 5f, 12.5f), (90f, 3f, 9f) };

    public readonly HeadlessHost Host = new(new HeadlessOptions { FrameTime = Step });
    public readonly VehicleParams Table;
    public readonly SceneObject CarObject;
    public readonly CarControls Controls;
    public readonly Engine Engine;
    public readonly RaceCar Car;
    public readonly Rigidbody Body;

    public VehicleScene((float Peak, float Min, float Max)[]? gears = null, bool withCar = true)
    {
        Time.FixedDeltaTime = Step;
        Table = new SceneObject("VehicleParams").AddComponent<VehicleParams>();
        CarObject = new SceneObject("Car");
        Controls = CarObject.AddComponent<CarControls>();
        Engine = CarObject.AddComponent<Engine>();
        Engine.m_limiterNoise = (_, _) => 0f;
        // A body without wheels or gravity: the drivetrain tests feed the speed themselves.
        Body = CarObject.AddComponent<Rigidbody>();
        Body.UseGravity = false;
        Car = CarObject.AddComponent<RaceCar>();
        SetGears(gears ?? ExampleGears);
        if (!withCar)
        {
            SceneObject.Destroy(CarObject);
        }
    }

    public void SetGears((float Peak, float Min, float Max)[] gears)
    {
        Engine.Init(EngineKeys(gears), 0f);
    }

    public static HandlingDefinition.EngineDefinition EngineKeys((float Peak, float Min, float Max)[] gears) => new()
    {
        m_peakSpeed = gears.Select(g => new FloatRange(g.Peak, g.Peak)).ToList(),
        m_minAcceleration = gears.Select(g => new FloatRange(g.Min, g.Min)).ToList(),
        m_maxAcceleration = gears.Select(g => new FloatRange(g.Max, g.Max)).ToList(),
    };

    /// <summary>Reads a "vehicles" table given as JSON text.</summary>
    public void ReadTable(string json) => Table.ReadGameData((Dictionary<string, object?>)MiniJSON.Json.Deserialize(json)!);

    public void Frames(int count) => Host.Step(count);

    public void Seconds(float seconds) => Host.Step((int)Math.Round(seconds / Step));

    public void Dispose() => Host.Dispose();
}
