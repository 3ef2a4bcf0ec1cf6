/*
 * Checks in a real window that a meet's banner and the trade meet's price boards can be seen, and
 * that offers fill the trade bays in order. The test registers the templates, loads the vehicle
 * table, builds the world and gives the trade meet three offers before any picture is taken. It
 * then moves one camera from spot to spot, and Shoot and Pixel turn each view into colours that
 * the spot's own test counts. All files go to a temporary folder that Dispose deletes.
 */
using System.Numerics;
using Kerbside.Content.World;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using static Kerbside.Content.World.CityLayout;

namespace Kerbside.EndToEnd.Tests.Rendering;

/// <summary>
/// The meets and the trade meet in a window, from a few metres up beside their lots: the meet's
/// banner and painted bays, and the trade meet's offers parked on its first bays with their prices on the boards.
/// </summary>
public sealed class MeetPlacesWindowTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-meets-" + Guid.NewGuid().ToString("N"));

    public MeetPlacesWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>
    /// The mean of the parts' positions. An empty sequence gives NaN coordinates, because the zero
    /// sum is divided by a zero count.
    /// </summary>
    private static Vector3 Middle(IEnumerable<Component> parts)
    {
        List<Vector3> at = parts.Select(p => p.Transform.Position).ToList();
        return at.Aggregate(Vector3.Zero, (sum, p) => sum + p) / at.Count;
    }

    [Fact]
    public void The_meet_banner_and_the_trade_meets_parked_offers_and_price_boards_stand_in_the_picture()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        using var layers = Kerbside.Content.Physics.PhysicsLayers.Register();
        using var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, DataFolder = Path.Combine(m_dir, "data") });
        using var cars = Kerbside.Content.Vehicles.VehicleTemplates.Register();
        using var engines = Kerbside.Content.Audio.EngineSoundTemplates.Register();
        // The offers below look up their definitions and preset customisations in this table, so
        // it is loaded before they are made.
        VehicleParams table = VehicleTable();
        WorldScene.Build();
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Near = 0.3f;
        camera.Far = 600f;
        camera.ClearMode = CameraClearMode.Sky;

        // In light or shade: the banner's purple, the boards' yellow.
        var spots = new List<(string Name, Vector3 Target, Func<Colour, bool> Mark)>
        {
            ("meet", SceneObject.FindAll<VehicleCustomisationMeet>().Single(m => m.Transform.Parent!.SceneObject.Name == WorldScene.MeetDocks).AveragePosition(),
                c => c.B > 0.35f && c.R > 0.25f && c.G < c.R - 0.1f && c.G < c.B - 0.1f),
            ("trade", Middle(SceneObject.FindAll<VehicleTradeMeetSpace>()), c => c.R > 0.3f && c.G > 0.25f && c.B < c.G - 0.2f),
        };
        // Three cars on offer: parked on the first three bays, their prices on the boards; the other bays stay empty.
        var offers = new VehicleTradeMeetData.ActiveVehicleTradeMeet { m_id = WorldMeetPlaces.TradeMeetId };
        // Each offer takes its id and then increments it, so the price is worked out from the next
        // id: the first car is 1,000,000,001 and costs 2000 * 2 = 4000, the others 6000 and 8000.
        int id = 1_000_000_001;
        foreach (string defId in new[] { "coupe_c", "muscle_b", "super_a" })
        {
            var offer = new VehicleTradeMeetData.TradeVehicle { m_vehicleId = id++, m_defId = defId, m_customisation = table.GetDefinition(defId)!.m_presetCustomisations![0] };
            offer.m_cost.SetResource(eResourceType.cash, 2000 * (id - 1_000_000_000));
            offers.m_vehicles!.Add(offer);
        }
        VehicleTradeMeet trade = SceneObject.FindFirst<VehicleTradeMeet>()!;
        trade.Init(offers);
        // Comparing whole sequences also fixes the number of bays at six and their order: offers
        // fill from the front and the bays left over are inactive.
        Assert.Equal([true, true, true, false, false, false], trade.m_spaces.Select(s => s.SceneObject.ActiveSelf));
        Assert.All(trade.m_spaces.Take(3), s => Assert.Equal(s.Transform.Position, s.Car!.Transform.Position));
        foreach (var (name, target, mark) in spots)
        {
            // The offset decides which side of the lot is seen: the trade meet is viewed from its
            // +Z side, the other meet from higher up at its -X, -Z corner.
            Vector3 at = target + (name == "trade" ? new Vector3(-2f, 4f, 11f) : new Vector3(-6f, 9f, -6f));
            cameraObject.Transform.SetPositionAndRotation(at, Rotations.LookRotation(Vector3.Normalize(target - at), Vector3.UnitY));
            Texture2D shot = Shoot(host, name + ".png");
            int marked = 0;
            for (int y = 0; y < 720; y += 6)
            {
                for (int x = 0; x < 1280; x += 6)
                {
                    Colour c = Pixel(shot, x, y);
                    // The marks compare channels with each other instead of with one fixed colour,
                    // so a shaded purple such as (0.3, 0.1, 0.4) still counts.
                    marked += mark(c) ? 1 : 0;
                }
            }
            Assert.True(marked > 40, $"{name}: the place's marks are hardly in the picture ({marked} samples)");
        }
    }

    /// <summary>
    /// Fills a VehicleParams component from the local server's own vehicle table, using the first
    /// segment only.
    /// </summary>
    private static VehicleParams VehicleTable()
    {
        var table = new SceneObject("VehicleParams").AddComponent<VehicleParams>();
        // Climbs from the test binaries to the folder holding the solution file. If no parent has
        // it, dir ends as null and the next line throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kerbside.slnx"))) dir = dir.Parent;
        string path = Path.Combine(dir!.FullName, "server", "LocalServer", "Data", "Tables", "vehicles.json");
        var file = (Dictionary<string, object?>)MiniJSON.Json.Deserialize(File.ReadAllText(path))!;
        table.ReadGameData((Dictionary<string, object?>)((List<object?>)file["segments"]!)[0]!);
        return table;
    }

    /// <summary>
    /// Steps three frames so the moved camera is drawn, requests the capture, and steps once more
    /// before reading the file.
    /// </summary>
    private Texture2D Shoot(WindowHost host, string name)
    {
        for (var i = 0; i < 3; i++) Assert.True(host.Step());
        var shot = Path.Combine(m_dir, name);
        Screenshot.Capture(shot);
        Assert.True(host.Step());
        // Only the folder of this path is used: /tmp/a.png keeps the trade picture as
        // /tmp/meets-trade.png.
        var keep = Environment.GetEnvironmentVariable("KERBSIDE_KEEP_SCREENSHOT");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(Path.GetDirectoryName(Path.GetFullPath(keep))!, "meets-" + name), overwrite: true);
        return Texture2D.Decode(name, File.ReadAllBytes(shot))!;
    }

    /// <summary>
    /// Takes y from the top and flips it for GetPixel, so y = 0 reads row 719 of a 720-row picture.
    /// </summary>
    private static Colour Pixel(Texture2D image, int x, int y) => image.GetPixel(x, image.Height - 1 - y);
}
