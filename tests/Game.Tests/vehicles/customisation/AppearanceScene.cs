using Kerbside.Content.Rendering;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Tests.Vehicles.Customisation;

/// <summary>
/// A headless scene with what car appearance needs: the local backend's "decals" and "vehicles" tables,
/// the decal manager (a small bake target), the reflection manager and the car materials; optionally a
/// painted body with a customisable car whose material swap has run.
/// </summary>
internal sealed class AppearanceScene : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly DecalParams Decals;
    public readonly VehicleParams Vehicles;
    public readonly DecalManager Manager;
    public readonly EnvmapManager Envmaps;

    public AppearanceScene(int bakeSize = 64)
    {
        CarShaders.Register();
        var tables = new SceneObject("Tables");
        Decals = tables.AddComponent<DecalParams>();
        Decals.ReadGameData(Kerbside.Game.Tests.Vehicles.CarScene.ServerTable("decals"));
        Vehicles = tables.AddComponent<VehicleParams>();
        Vehicles.ReadGameData(Kerbside.Game.Tests.Vehicles.CarScene.ServerTable("vehicles"));
        Manager = new SceneObject("Decals").AddComponent<DecalManager>();
        Manager.m_decalTexSize = bakeSize;
        Envmaps = new SceneObject("Envmaps").AddComponent<EnvmapManager>();
    }

    /// <summary>A body with one paint renderer (and glass), ready after a frame.</summary>
    public CustomisableCar Car(Texture? mask = null)
    {
        var body = new SceneObject("Body");
        var car = body.AddComponent<CustomisableCar>();
        car.m_decalMask = mask;
        var paint = new SceneObject("Paint");
        paint.Transform.SetParent(body.Transform, keepWorldPose: false);
        var renderer = paint.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = Kerbside.Content.Vehicles.CarMaterials.Paint(Colour.White);
        Host.Step(2);
        return car;
    }

    public void Dispose() => Host.Dispose();
}
