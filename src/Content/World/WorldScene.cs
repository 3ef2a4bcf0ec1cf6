using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using static Kerbside.Content.World.CityLayout;

namespace Kerbside.Content.World;

/// <summary>
/// The "World" scene: the city, its sky, fog and sun, the world's managers and UI controller, the car
/// spawn points ("default" at the garage) and the named places the activities find by name (meets, the
/// trade meet, the garage area, the docks delivery point, the clothes shop).
/// </summary>
public static class WorldScene
{
    public const string Name = "World";

    public const string SpawnPointsName = "VehicleSpawnPoints";
    public const string SpawnPointTag = "VehicleSpawnPoint";
    public const string DefaultSpawn = "default";

    public const string MeetDocks = "MeetDocks";
    public const string MeetOldTown = "MeetOldTown";
    public const string TradeMeet = "TradeMeet";
    public const string GarageArea = "GarageArea";
    public const string Garage = "Garage";
    public const string GarageLocationId = "garage";
    public const string Pier = "Pier";
    public const string PierLocationId = "pier";
    public const string Market = "Market";
    public const string MarketLocationId = "market";
    public const string DocksDeliveryPoint = "DocksDelivery";
    public const string ClothesShop = "ClothesShop";

    public static readonly Colour Sky = new(0.6f, 0.74f, 0.9f);
    public static readonly Colour Horizon = new(0.74f, 0.82f, 0.9f);

    private static CityLayout? s_layout;

    /// <summary>The city's plan (the same every run; made once per process).</summary>
    public static CityLayout Layout => s_layout ??= new CityLayout();

    /// <summary>Registers "World" and "WorldMarkup" with the scene manager.</summary>
    public static void Register()
    {
        SceneManager.Register(Name, _ => Build());
        SceneManager.Register(WorldMarkupScene.Name, _ => WorldMarkupScene.Build(Layout));
    }

    /// <summary>Builds the world into the active scene; returns the city's root.</summary>
    public static SceneObject Build()
    {
        CityLayout layout = Layout;
        SceneObject city = new CityBuilder(layout).Build();
        Lighting();

        var managers = new SceneObject("World Managers");
        // How the wheels take the city's grounds: road, pavement, grass, kerb.
        Vehicles.GroundMaterials.AddManager(managers);
        managers.AddComponent<WorldController>();
        managers.AddComponent<PointActivityManager>();
        managers.AddComponent<ReplayManager>();
        WorldManagers.Add(managers);
        // The meets, the trade meet, the garage area and the delivery spaces, on the city's lots.
        WorldMeetPlaces.Build(layout, managers);
        // The road graph the task guidance routes over, from the same layout as the roads.
        CityNavigation.Build(layout, managers);
        NavigationSetup.Add(managers);

        SpawnPoints(layout);
        Places(layout);
        // What moves on its own in the city: the harbour's launch on its lap of the basin.
        HarbourBoat.Build();
        return city;
    }

    private static void Lighting()
    {
        SceneLighting.SkyColour = Sky;
        SceneLighting.Fog = true;
        SceneLighting.FogColour = Horizon;
        SceneLighting.FogStart = 160f;
        SceneLighting.FogEnd = 720f;
        SceneLighting.Shadows = true;
        SceneLighting.ShadowDistance = 55f;
        var sun = new SceneObject("Sun");
        sun.Transform.LookAt(new Vector3(-0.42f, -1f, 0.55f), Vector3.UnitY);
        // Shadows that darken, not blacken: the sky's light still reaches the shaded side of a street.
        sun.AddComponent<Light>().ShadowStrength = 0.6f;
        var settings = sun.AddComponent<SetLightSettingsOnLoad>();
        settings.m_color = new Colour(1f, 0.95f, 0.86f);
        settings.m_intensity = 1.1f;
        settings.m_setAmbientColor = true;
        settings.m_ambientColor = new Colour(0.42f, 0.46f, 0.54f);
        settings.m_ambientIntensity = 0f;
        settings.SetLighting();
    }

    private static void SpawnPoints(CityLayout layout)
    {
        var root = new SceneObject(SpawnPointsName);
        Block garage = layout.Named["Garage"];
        int j = Array.FindIndex(layout.Zs, z => MathF.Abs(z + layout.ZWidths[Array.IndexOf(layout.Zs, z)] / 2f - garage.MinZ) < 0.01f);
        float street = j >= 0 ? layout.Zs[j] : garage.MinZ - StreetWidth / 2f;
        float doorX = garage.MinX + Pavement + 3f + 9f;
        Spawn(root, DefaultSpawn, new Vector3(doorX, 0f, street - Lane / 2f), Vector3.UnitX);
        Spawn(root, "docks", new Vector3(-330f, 0f, -GridHalf - Lane), -Vector3.UnitX);
        Spawn(root, "ring", new Vector3(0f, RingSurface, RingHalf - Lane * 1.5f), Vector3.UnitX);
    }

    private static void Spawn(SceneObject root, string name, Vector3 position, Vector3 forward)
    {
        var point = new SceneObject(name) { Tag = SpawnPointTag };
        point.Transform.SetParent(root.Transform, keepWorldPose: false);
        point.Transform.SetPositionAndRotation(position, Rotations.LookRotation(forward, Vector3.UnitY));
        point.AddComponent<VehicleSpawnPoint>();
    }

    private static void Places(CityLayout layout)
    {
        var root = new SceneObject("Places");
        Place(root, MeetDocks, layout.Lots.Find(l => l.Name == "LotDocks")!.Block);
        Place(root, MeetOldTown, layout.Lots.Find(l => l.Name == "LotOldTown")!.Block);
        Place(root, TradeMeet, layout.Lots.Find(l => l.Name == "LotTrade")!.Block);
        Place(root, GarageArea, layout.Named["Garage"]);
        // The go-to tasks' places, by the season table's ids: the garage (the tutorial's), the harbour's quay and
        // the downtown square's market.
        Place(root, Garage, layout.Named["Garage"], GarageLocationId);
        Location(root, Pier, new Vector3(-200f, KerbHeight, QuayEdgeZ + 6f), new Vector3(30f, 6f, 10f), PierLocationId);
        Place(root, Market, layout.Named["Plaza"], MarketLocationId);
        Block docks = layout.Lots.Find(l => l.Name == "LotDocks")!.Block;
        Location(root, DocksDeliveryPoint, docks.Centre, new Vector3(12f, 6f, 12f));
        CityLayout.Building shop = layout.ClothesShop;
        Location(root, ClothesShop, new Vector3((shop.Min.X + shop.Max.X) / 2f, KerbHeight, shop.Min.Z - 2f), new Vector3(10f, 6f, 4f));
        ClothesShopDoor.Build(shop, root.Transform);
    }

    private static void Place(SceneObject root, string name, Block block, string? locationId = null) =>
        Location(root, name, block.Centre, new Vector3(block.MaxX - block.MinX, 6f, block.MaxZ - block.MinZ), locationId);

    private static void Location(SceneObject root, string name, Vector3 at, Vector3 size, string? locationId = null)
    {
        var place = new SceneObject(name);
        place.Transform.SetParent(root.Transform, keepWorldPose: false);
        place.Transform.Position = at;
        var volume = place.AddComponent<BoxCollider>();
        volume.Size = size;
        volume.Centre = new Vector3(0f, size.Y / 2f, 0f);
        volume.IsTrigger = true;
        place.AddComponent<WorldLocation>().m_locationId = locationId ?? name;
    }
}
