using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kerbside.Content;
using Kerbside.Content.Vehicles;
using Kerbside.Content.World;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Bench;

/// <summary>
/// A whole window frame (1280 x 720, run under xvfb-run) of the city's junction street with <see cref="Cars"/> of the
/// game's car templates parked in view ahead of the camera, every model in turn, each car painted in one of eight
/// colours through its customisation, as a peer's car is, and every fifth with decals (a star and a roundel).
/// <c>SharedMeshes</c> is what the templates do: every car of a model shares its part meshes (and all cars their
/// glass, trim, tyre, rim and light materials), so the backend draws those parts as instances. Without it each car
/// gets copies of its meshes and its own glass, as if every car were built afresh: the obvious alternative, where
/// every part of every car is a draw of its own. The street without cars is the baseline.
/// </summary>
public class CarsInViewBenchmarks : JunctionCarsBenchmark, IShownPart
{
    private WindowHost? m_host;

    [Params(true, false)]
    public bool SharedMeshes { get; set; }

    /// <summary>
    /// The cars as the game makes other players' cars (<c>--probe ... RemoteCars=true</c>): each with the network car
    /// on it, owned elsewhere and standing still, so the car's own driving scripts and wheels are off and the body is
    /// placed, not simulated. Off (the default, as the figures so far were taken), every car runs the scripts of the
    /// car the player drives, parked (its body kinematic).
    /// </summary>
    public bool RemoteCars { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("CarsInViewBenchmarks needs a display: run the benchmarks under xvfb-run.");
        RegisterLayers();
        m_host = Hold(new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, TargetFrameRate = 0 }));
        BuildJunction(RemoteCars, SharedMeshes, () => m_host.Step());
        Console.WriteLine($"// {Cars} cars, shared meshes {SharedMeshes}: {SceneRenderer.Current.LastDrawCount} draws in the last window frame, {SceneRenderer.Current.Gpu?.DrawCalls} GPU draw calls");
    }

    /// <summary>
    /// Parks the cars in view of the junction's camera (four lanes 6 m apart from 12 m ahead, every model in turn),
    /// customises them as the game does and paints each (every fifth with decals). <paramref name="step"/> runs a frame.
    /// </summary>
    internal static List<SceneObject> ParkCars(int count, bool remote, bool sharedMeshes, Action step)
    {
        var (at, lookAt) = CitySpots.Pose(CitySpots.Spot.Junction);
        var ahead = Vector3.Normalize(new Vector3(lookAt.X - at.X, 0f, lookAt.Z - at.Z));
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, ahead)) * -1f;
        var cars = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var shape = CarShapes.All[i % CarShapes.All.Count];
            var place = new Vector3(at.X, 0f, at.Z) + ahead * (12f + 6f * (i / 4)) + right * ((i % 4 - 1.5f) * 2.6f);
            var car = Templates.Instantiate(VehicleTemplates.PathPrefix + shape.Template, place, Rotations.LookRotation(ahead, Vector3.UnitY))!;
            if (remote) car.AddComponent<NetVehicle>().Init(100 + i, i + 1, shape.Template, new int[6], "");
            else car.GetComponent<Rigidbody>()!.IsKinematic = true;
            cars.Add(car);
            foreach (var renderer in car.GetComponentsInChildren<MeshRenderer>(true))
            {
                if (!sharedMeshes)
                {
                    if (renderer.Mesh is { } mesh) renderer.Mesh = Copy(mesh);
                    if (ReferenceEquals(renderer.SharedMaterial, CarMaterials.Glass)) renderer.SharedMaterial = new Material(CarMaterials.Glass);
                }
            }
        }
        // The customisation swaps in the scene's paint and glass, turns the parts' own shadows off and gives the
        // body its shadow twin, as in the game; then each car gets its paint and decals.
        for (int i = 0; i < 3; i++) step();
        for (int i = 0; i < cars.Count; i++)
        {
            var decals = new List<DecalManager.Decal>();
            if (i % 5 == 2)
            {
                decals.Add(new DecalManager.Decal { m_texId = "star", m_col = new Colour(1f, 0.85f, 0.1f, 1f), m_pos = new Vector2(-0.25f, 0.05f), m_scale = 1.5f });
                decals.Add(new DecalManager.Decal { m_texId = "roundel_7", m_col = Colour.White, m_pos = new Vector2(0.25f, 0.05f), m_scale = 1.5f });
            }
            cars[i].GetComponentInChildren<CustomisableCar>()!.SetCustomisations(CustomisableCar.WriteCustomisation(s_paints[i % s_paints.Length], decals));
        }
        for (int i = 0; i < 10; i++) step();
        return cars;
    }

    private static readonly Colour[] s_paints =
    [
        new(0.8f, 0.1f, 0.1f, 1f), new(0.1f, 0.3f, 0.8f, 1f), new(0.95f, 0.95f, 0.95f, 1f), new(0.1f, 0.1f, 0.12f, 1f),
        new(0.95f, 0.75f, 0.1f, 1f), new(0.2f, 0.6f, 0.25f, 1f), new(0.55f, 0.56f, 0.6f, 1f), new(0.9f, 0.4f, 0.05f, 1f),
    ];

    private static Mesh Copy(Mesh mesh)
    {
        var copy = new Mesh { Name = mesh.Name, Vertices = mesh.Vertices, Normals = mesh.Normals, Uv = mesh.Uv, Colours = mesh.Colours, SubMeshCount = mesh.SubMeshCount };
        for (int s = 0; s < mesh.SubMeshCount; s++) copy.SetTriangles(mesh.GetTriangles(s), s);
        copy.RecalculateBounds();
        return copy;
    }

    [Benchmark]
    public bool WindowFrame() => m_host!.Step();

    /// <summary>The parked cars taken out of the scene (as if never parked) or put back, for <c>--interleave</c>.</summary>
    public void Show(bool shown)
    {
        foreach (var car in ParkedCars) car.SetActive(shown);
    }
}

/// <summary>
/// What the cars-in-view benchmarks share: the number of cars, the city with the junction's camera and the cars parked
/// in view (<see cref="CarsInViewBenchmarks.ParkCars"/>), and letting go of the host and the registrations.
/// </summary>
public abstract class JunctionCarsBenchmark
{
    private IDisposable? m_heldHost;
    private IDisposable? m_layers;
    private RegistrationGroup? m_templates;

    [Params(0, 40)]
    public int Cars { get; set; }

    /// <summary>The physics layers, before the host is made.</summary>
    protected void RegisterLayers() => m_layers = Kerbside.Content.Physics.PhysicsLayers.Register();

    /// <summary>The host, let go of first at the clean-up.</summary>
    protected T Hold<T>(T host) where T : IDisposable
    {
        m_heldHost = host;
        return host;
    }

    /// <summary>On the host just made: the city, the junction's camera and <see cref="Cars"/> cars parked in view.</summary>
    protected void BuildJunction(bool remote, bool sharedMeshes, Action step)
    {
        m_templates = VehicleTemplates.Register();
        Kerbside.Content.Rendering.CarShaders.Register();
        WorldScene.Build();
        CarAppearanceManagers.Add();
        CitySpots.MakeCamera(CitySpots.Spot.Junction);
        ParkedCars = CarsInViewBenchmarks.ParkCars(Cars, remote, sharedMeshes, step);
    }

    /// <summary>The cars <see cref="BuildJunction"/> parked.</summary>
    protected List<SceneObject> ParkedCars { get; private set; } = [];

    [GlobalCleanup]
    public void Cleanup()
    {
        m_heldHost?.Dispose();
        m_templates?.Dispose();
        m_layers?.Dispose();
    }
}
