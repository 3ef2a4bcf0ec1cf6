using System.Numerics;
using Kerbside.Content.Audio;
using Kerbside.Content.Characters;
using Kerbside.Content.Vehicles;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;
using Kerbside.EndToEnd.Tests.Window;
using KV.CameraManager;

namespace Kerbside.EndToEnd.Tests.Vehicles;

/// <summary>
/// The drive scene in a real (virtual) window, played on the keys that press its on-screen buttons: the driving camera
/// follows the car up the road, through a turn and into reverse; the player gets out and the view blends to
/// the character camera; the character walks and jumps, and its shadow lies from its feet along the light, as the standing car's lies under it. Each view is photographed and probed where the car
/// or the person is on screen (KERBSIDE_SHOT_DIR keeps the pictures).
/// </summary>
public sealed class CameraWindowTests : IDisposable
{
    private const int k_width = 960;
    private const int k_height = 540;
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-cameras-" + Guid.NewGuid().ToString("N"));
    private WindowHost? m_host;

    public CameraWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void The_driving_camera_follows_the_car_and_blends_to_the_walking_character()
    {
        using var window = new DriveSceneWindow(Path.Combine(m_dir, "data"), k_width, k_height);
        m_host = window.Host;
        Run(0.2f);
        var car = SceneObject.FindFirst<RaceCar>()!;
        var main = Camera.Main!;
        Assert.True(CameraManager.Instance!.IsCameraActive("driving"));

        // Up the road: the camera stays behind the car and the view widens with speed.
        Hold(Key.Up);
        Run(4f);
        Assert.True(car.GetLongSpeedMPHFloat() > 35f, "speed " + car.GetLongSpeedMPHFloat());
        Assert.True(main.FieldOfView > 45f);
        AssertBehind(main, car, 5f, 9f);
        Shot("driving-straight", main, car.Transform.Position + Vector3.UnitY * 0.7f);

        // A turn to the left: the camera swings round after the car.
        Hold(Key.Left);
        Run(1.2f);
        Release(Key.Left);
        Run(0.4f);
        AssertBehind(main, car, 4.5f, 10f);
        Shot("driving-turn", main, car.Transform.Position + Vector3.UnitY * 0.7f);

        // Brake to a stop and hold on into reverse: the camera jumps in front, looking back at the car.
        Release(Key.Up);
        Hold(Key.Down);
        Run(7f);
        Assert.Equal(0, car.GetEngine()!.Gear);
        var toCamera = main.Transform.Position - car.Transform.Position;
        Assert.True(Vector3.Dot(toCamera, car.Transform.Forward) > 3f, "the reverse view is in front of the car: " + toCamera);
        Assert.True(Vector3.Dot(main.Transform.Forward, car.Transform.Forward) < -0.8f);
        Assert.Equal(45f, main.FieldOfView, 1);
        Shot("driving-reverse", main, car.Transform.Position + Vector3.UnitY * 0.7f);
        Release(Key.Down);
        Hold(Key.Space);
        Run(3f);
        Release(Key.Space);

        // Out by the driver's door: a one-second blend from the frozen driving view to the character camera.
        var seat = SceneObject.FindFirst<SeatSwap>()!;
        Press(Key.E);
        Assert.True(seat.OnFoot);
        var frozen = main.Transform.Position;
        Run(0.45f);
        Assert.True(CameraManager.Instance.IsTransitioning());
        var person = seat.Character!;
        Shot("blend-to-character", main, null);
        Run(1f);
        Assert.False(CameraManager.Instance.IsTransitioning());
        Assert.True(CameraManager.Instance.IsCameraActive("character"));
        Assert.True(Vector3.Distance(frozen, main.Transform.Position) > 0.5f);

        // Walking up the road, then a jump.
        var start = person.Transform.Position;
        Hold(Key.Up);
        Run(2.5f);
        Assert.True(Vector3.Distance(start, person.Transform.Position) > 6f, "walked from " + start + " to " + person.Transform.Position);
        Shot("character-walking", main, person.Transform.Position + Vector3.UnitY * 1.2f);
        Hold(Key.Space);
        Run(0.2f);
        Release(Key.Space);
        Assert.True(person.Transform.Position.Y > start.Y + 0.6f, "jump height " + (person.Transform.Position.Y - start.Y));
        Shot("character-jumping", main, person.Transform.Position + Vector3.UnitY * 1.2f);
        Run(0.35f);
        Shot("character-falling", main, person.Transform.Position + Vector3.UnitY * 1.2f);
        Release(Key.Up);
        Run(1f);
        Assert.True(person.GetComponent<ThirdPersonController>()!.Grounded);
    }

    [Fact]
    public void The_character_on_foot_casts_its_shadow_from_its_feet_along_the_light()
    {
        using var window = new DriveSceneWindow(Path.Combine(m_dir, "data"), k_width, k_height);
        m_host = window.Host;
        Run(0.3f);
        var seat = SceneObject.FindFirst<SeatSwap>()!;
        Press(Key.E);
        Assert.True(seat.OnFoot);
        // Walk a few steps away from the car, then stand: the shadow is the body's alone.
        Hold(Key.Up);
        Run(1.5f);
        Release(Key.Up);
        Run(1.5f);
        AssertShadowFromFeet(seat.Character!, "drive", k_width, k_height);
    }

    [Fact]
    public void The_standing_car_casts_its_shadow_under_it_along_the_light()
    {
        using var window = new DriveSceneWindow(Path.Combine(m_dir, "data"), k_width, k_height);
        m_host = window.Host;
        Run(1f);
        var car = SceneObject.FindFirst<RaceCar>()!;
        var body = car.SceneObject.GetComponentInChildren<Kerbside.Engine.Physics.BoxCollider>()!;
        Vector3 middle = body.Transform.TransformPoint(body.Centre);
        AssertShadowAlongLight(car.SceneObject, car.Transform.Position, middle.Y - car.Transform.Position.Y, 4f, 0.35f, "car");
    }

    private void AssertShadowFromFeet(SceneObject person, string name, int width, int height) =>
        AssertShadowAlongLight(person, person.Transform.Position, 0.9f, 3f, 0.35f, name);

    /// <summary>
    /// Photographs the subject as seen, as its shadow alone and hidden; the difference of the last two is its shadow,
    /// whose middle must lie within the tolerance (metres) of where the light throws the subject's middle, the given
    /// height over its foot, and which must reach the foot. The ground is searched the reach (metres) about the foot.
    /// </summary>
    private void AssertShadowAlongLight(SceneObject subject, Vector3 feet, float waist, float reach, float tolerance, string name)
    {
        const int width = k_width, height = k_height;
        Camera main = Camera.Main!;
        ShotImage(name + "-character");

        var bodies = subject.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(bodies);
        var casting = bodies.ToDictionary(b => b, b => b.ShadowCasting);
        var enabled = bodies.ToDictionary(b => b, b => b.Enabled);
        // A part that casts no shadow of its own (a car's paint, whose shadow twin casts for it) is not drawn.
        foreach (var body in bodies)
        {
            if (body.ShadowCasting == ShadowCasting.Off) body.Enabled = false;
            else body.ShadowCasting = ShadowCasting.ShadowsOnly;
        }
        PngImage shadow = ShotImage(name + "-shadow-only");
        foreach (var body in bodies) body.Enabled = false;
        PngImage bare = ShotImage(name + "-hidden");
        foreach (var body in bodies)
        {
            body.Enabled = enabled[body];
            body.ShadowCasting = casting[body];
        }

        Vector3 light = Vector3.Normalize(SceneLighting.LightDirection);
        Assert.True(light.Y < -0.3f, "the light comes from above: " + light);
        // The middle of the body thrown to the ground along the light: where the shadow's middle lies.
        Vector3 expected = feet + Vector3.UnitY * waist + light * (waist / -light.Y);
        Vector3 feetOnScreen = main.WorldToScreenPoint(feet);
        Vector3 expectedOnScreen = main.WorldToScreenPoint(expected);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, main.Transform.Forward));
        float metre = Vector3.Distance(main.WorldToScreenPoint(feet + right), feetOnScreen);
        Assert.True(metre > 20f, $"the {name} is too far away to judge: a metre is " + metre + " px");

        // Ground around the feet with the body not drawn: its shadow is what is clearly darker than the same ground without the body.
        int x0 = Math.Max(0, (int)(feetOnScreen.X - reach * metre)), x1 = Math.Min(width - 1, (int)(feetOnScreen.X + reach * metre));
        int y0 = Math.Max(0, (int)(feetOnScreen.Y - reach * metre)), y1 = Math.Min(height - 1, (int)(feetOnScreen.Y + reach / 2f * metre));
        double sx = 0, sy = 0;
        int dark = 0, nearFeet = 0;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (Brightness(shadow.Pixel(x, y)) > Brightness(bare.Pixel(x, y)) * 0.85f) continue;
                dark++;
                sx += x;
                sy += y;
                if (MathF.Abs(x - feetOnScreen.X) < 0.25f * metre && MathF.Abs(y - feetOnScreen.Y) < 0.25f * metre) nearFeet++;
            }
        }
        string where = $"foot at ({feetOnScreen.X:0}, {feetOnScreen.Y:0}) px, expected shadow middle at ({expectedOnScreen.X:0}, {expectedOnScreen.Y:0}), a metre {metre:0} px, light {light}";
        Assert.True(dark > 40, $"no shadow on the ground around the {name}: " + where);
        var centre = new Vector2((float)(sx / dark), (float)(sy / dark));
        float off = Vector2.Distance(centre, new Vector2(expectedOnScreen.X, expectedOnScreen.Y));
        Assert.True(off < tolerance * metre, $"the {name}'s shadow's middle is at ({centre.X:0}, {centre.Y:0}), {off / metre:0.00} m from where the light throws the body: " + where);
        Assert.True(nearFeet > 0, $"the {name}'s shadow does not reach its foot: " + where);
    }

    private static float Brightness(uint rgba) => ((rgba >> 24) & 0xFF) + ((rgba >> 16) & 0xFF) + ((rgba >> 8) & 0xFF);

    private void Run(float seconds)
    {
        float time = 0f;
        while (time < seconds)
        {
            Assert.True(m_host!.Step());
            time += Time.DeltaTime;
        }
    }

    private void Hold(Key key) => m_host!.Runtime.Input.Press(key);

    private void Release(Key key) => m_host!.Runtime.Input.Release(key);

    /// <summary>A key pressed for a frame and let go.</summary>
    private void Press(Key key)
    {
        Hold(key);
        Assert.True(m_host!.Step());
        Release(key);
        Run(0.05f);
    }

    private static void AssertBehind(Camera main, RaceCar car, float min, float max)
    {
        var offset = car.Transform.Position - main.Transform.Position;
        var flat = new Vector3(offset.X, 0f, offset.Z);
        Assert.InRange(flat.Length(), min, max);
        Assert.True(Vector3.Dot(Vector3.Normalize(flat), Vector3.Normalize(new Vector3(car.Transform.Forward.X, 0f, car.Transform.Forward.Z))) > 0.7f, "camera behind the car");
        Assert.True(main.Transform.Position.Y > car.Transform.Position.Y + 1f);
    }

    /// <summary>Takes a screenshot; with a subject, checks that it is in front of the camera and well inside the picture.</summary>
    private void Shot(string name, Camera main, Vector3? subject)
    {
        string shot = Path.Combine(m_dir, name + ".png");
        Screenshot.Capture(shot);
        Assert.True(m_host!.Step());
        string? keep = Environment.GetEnvironmentVariable("KERBSIDE_SHOT_DIR");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, "camera-" + name + ".png"), overwrite: true);
        if (subject is null) return;
        var screen = main.WorldToScreenPoint(subject.Value);
        Assert.True(screen.Z > 0f, name + ": the subject is in front of the camera");
        Assert.InRange(screen.X, k_width * 0.2f, k_width * 0.8f);
        Assert.InRange(screen.Y, k_height * 0.15f, k_height * 0.85f);
    }

    private PngImage ShotImage(string name)
    {
        Assert.True(m_host!.Step());
        string shot = Path.Combine(m_dir, name + ".png");
        Screenshot.Capture(shot);
        Assert.True(m_host.Step());
        string? keep = Environment.GetEnvironmentVariable("KERBSIDE_SHOT_DIR");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, name + ".png"), overwrite: true);
        return PngImage.Read(shot);
    }
}
