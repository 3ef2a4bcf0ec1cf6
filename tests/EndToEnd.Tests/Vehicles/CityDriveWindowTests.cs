using System.Numerics;
using Kerbside.Content.Vehicles;
using Kerbside.Content.World;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.EndToEnd.Tests.Window;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;

namespace Kerbside.EndToEnd.Tests.Vehicles;

/// <summary>
/// The city drive scene in a real (virtual) window, driven on the up arrow: after three seconds of throttle the
/// world's driving camera still has the car near the middle of the picture, and the player's name tag stands above
/// the car and reads the right way round. The name is "L", whose ink leans to the left: mirrored, it would lean right.
/// The car's rear number plate shows its lettering.
/// </summary>
public sealed class CityDriveWindowTests : IDisposable
{
    private const int k_width = 1280;
    private const int k_height = 720;
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-citydrive-" + Guid.NewGuid().ToString("N"));

    public CityDriveWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void After_three_seconds_of_throttle_the_car_is_near_the_middle_with_its_name_tag_above_it_the_right_way_round()
    {
        ContentOnce.Register();
        using var scene = SceneManager.Register(CityDriveScene.Name, CityDriveScene.Build);
        using var host = WindowCheck.Open(k_width, k_height, Path.Combine(m_dir, "data"));
        Time.FixedDeltaTime = 0.02f;
        SceneManager.LoadNow(CityDriveScene.Name);
        for (int i = 0; i < 10; i++) Assert.True(host.Step());

        // The local player, named and seated as the world seats a player: the label rides with the car.
        WorldNetController world = WorldNetController.Instance!;
        NetVehicle car = world.LocalPlayerVehicle!;
        NetPlayer player = world.LocalPlayer!;
        player.PlayerId = PlayerData.GetPlayerId();
        player.SetPlayerName("L");
        player.CommonInit();
        player.EnterVehicle(car);
        car.SetDriver(player);
        Vector3 start = car.Transform.Position;

        // Three seconds of throttle, the up arrow held down.
        host.Runtime.Input.Press(Key.Up);
        for (float t = 0f; t < 3f; t += Time.DeltaTime) Assert.True(host.Step());
        host.Runtime.Input.Release(Key.Up);
        string shot = Path.Combine(m_dir, "city-drive.png");
        Screenshot.Capture(shot);
        Assert.True(host.Step());
        string? keep = Environment.GetEnvironmentVariable("KERBSIDE_SHOT_DIR");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, "city-drive.png"), overwrite: true);
        PngImage image = PngImage.Read(shot);

        Camera main = Camera.Main!;
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 15f, $"the car only went from {start} to {car.Transform.Position}");
        // The car's screen bounds, from its body's box (screen points count rows from the top).
        RaceCar physics = car.Vehicle!;
        var body = physics.SceneObject.GetComponentInChildren<Kerbside.Engine.Physics.BoxCollider>()!;
        float top = float.MaxValue, left = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            Vector3 corner = body.Centre + new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * body.Size;
            Vector3 s = main.WorldToScreenPoint(body.Transform.TransformPoint(corner));
            top = MathF.Min(top, s.Y);
            bottom = MathF.Max(bottom, s.Y);
            left = MathF.Min(left, s.X);
            right = MathF.Max(right, s.X);
        }
        float cx = (left + right) / 2f, cy = (top + bottom) / 2f;
        Assert.InRange(cx, k_width * 0.35f, k_width * 0.65f);
        Assert.InRange(cy, k_height * 0.35f, k_height * 0.85f);

        // The name plate: on screen, above the car's top and over its middle.
        RectTransform plate = player.m_worldUIWidget!.SceneObject.GetComponentsInChildren<RectTransform>().First(r => r.Name == "Name Plate");
        UiRect rect = UiSpace.ScreenRect(plate, null);
        float plateTop = k_height - rect.YMax, plateBottom = k_height - rect.YMin;
        Assert.True(plateBottom <= top + 4f, $"the name tag ({plateTop:0}..{plateBottom:0}) is not above the car (top {top:0})");
        Assert.InRange((rect.XMin + rect.XMax) / 2f, left, right);

        // The text's ink (white on the plate) leans to the left as an "L" does.
        int minX = (int)rect.XMin, maxX = (int)rect.XMax, minY = (int)plateTop, maxY = (int)plateBottom;
        double sum = 0;
        int ink = 0;
        for (int y = Math.Max(0, minY); y < Math.Min(k_height, maxY); y++)
        {
            for (int x = Math.Max(0, minX); x < Math.Min(k_width, maxX); x++)
            {
                uint p = image.Pixel(x, y);
                if ((p >> 24) > 230 && ((p >> 16) & 255) > 230 && ((p >> 8) & 255) > 230)
                {
                    sum += x;
                    ink++;
                }
            }
        }
        Assert.True(ink > 40, $"only {ink} text pixels on the name plate at {minX}..{maxX} x {minY}..{maxY}");
        double lean = sum / ink - (minX + maxX) / 2.0;
        Assert.True(lean < 0, $"the name's ink leans {lean:0.0} px to the right: the tag reads mirrored");

        // The rear number plate, seen from behind: dark lettering on the light plate, not a blank one.
        // The plates are in the trim's mesh, in the plate's colour by vertex.
        MeshRenderer plates = physics.SceneObject.GetComponentsInChildren<MeshRenderer>().First(r => r.Name == "Trim");
        var plateColour = (Colour32)CarMaterials.Plate.Colour;
        float pLeft = float.MaxValue, pTop = float.MaxValue, pRight = float.MinValue, pBottom = float.MinValue;
        foreach (Vector3 v in plates.Mesh!.Vertices.Where((v, i) => v.Z < 0f && plates.Mesh.Colours[i] == plateColour))
        {
            Vector3 s = main.WorldToScreenPoint(plates.Transform.TransformPoint(v));
            (pLeft, pRight, pTop, pBottom) = (MathF.Min(pLeft, s.X), MathF.Max(pRight, s.X), MathF.Min(pTop, s.Y), MathF.Max(pBottom, s.Y));
        }
        // Lit or in the car's own shade, the plate's ground is the picture's common brightness there; the letters are
        // far darker than it.
        var seen = new List<int>();
        for (int y = (int)pTop + 2; y < (int)pBottom - 1; y++)
        {
            for (int x = (int)pLeft + 2; x < (int)pRight - 1; x++)
            {
                uint p = image.Pixel(x, y);
                seen.Add((int)((p >> 24) + ((p >> 16) & 255) + ((p >> 8) & 255)) / 3);
            }
        }
        seen.Sort();
        int ground = seen.Count > 0 ? seen[seen.Count * 3 / 4] : 0, letters = seen.Count(v => v < ground / 2);
        Assert.True(seen.Count > 100 && ground > 70 && letters > seen.Count / 12,
            $"the rear plate at {pLeft:0}..{pRight:0} x {pTop:0}..{pBottom:0}: ground {ground}, {letters} of {seen.Count} pixels lettered");
    }
}
