using System.Numerics;
using Kerbside.Content.Audio;
using Kerbside.Content.Characters;
using Kerbside.Content.Vehicles;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.EndToEnd.Tests.Window;

namespace Kerbside.EndToEnd.Tests.Vehicles;

/// <summary>
/// The walking character's shadow in a real (virtual) window: out of the car in the drive scene, the person is
/// photographed by the character camera, once as seen and once with the body drawn as its shadow alone, and the
/// dark pixels on the ground are found where the light throws the body from its feet, joined to them, not off to
/// one side. KERBSIDE_SHOT_DIR keeps the pictures.
/// </summary>
public sealed class CharacterShadowWindowTests : IDisposable
{
    private const int k_width = 960;
    private const int k_height = 540;
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-shadow-" + Guid.NewGuid().ToString("N"));
    private WindowHost? m_host;

    public CharacterShadowWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void The_character_on_foot_casts_its_shadow_from_its_feet_along_the_light()
    {
        using var window = new DriveSceneWindow(Path.Combine(m_dir, "data"), k_width, k_height);
        m_host = window.Host;
        Run(0.3f);
        var seat = SceneObject.FindFirst<SeatSwap>()!;
        Assert.True(seat.Swap());
        // Walk a few steps away from the car, then stand: the shadow is the body's alone.
        var walk = SceneObject.FindFirst<ButtonCharacterControls>()!;
        walk.m_upButton!.OnPointerDown(new Kerbside.Engine.Ui.PointerData(null) { Button = Kerbside.Engine.Ui.PointerButton.Left });
        Run(1.5f);
        walk.m_upButton.OnPointerUp(new Kerbside.Engine.Ui.PointerData(null) { Button = Kerbside.Engine.Ui.PointerButton.Left });
        Run(1.5f);
        AssertShadowFromFeet(seat.Character!, "drive", k_width, k_height);
    }

    /// <summary>
    /// Photographs the character as seen, as its shadow alone and hidden; the difference of the last two is its shadow,
    /// whose middle must lie where the light throws the middle of the body, and which must reach the feet.
    /// </summary>
    private void AssertShadowFromFeet(SceneObject person, string name, int width, int height)
    {
        Camera main = Camera.Main!;
        Shot(name + "-character");

        var bodies = person.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(bodies);
        foreach (var body in bodies) body.ShadowCasting = ShadowCasting.ShadowsOnly;
        PngImage shadow = Shot(name + "-shadow-only");
        foreach (var body in bodies) body.Enabled = false;
        PngImage bare = Shot(name + "-hidden");
        foreach (var body in bodies)
        {
            body.Enabled = true;
            body.ShadowCasting = ShadowCasting.On;
        }

        Vector3 feet = person.Transform.Position;
        Vector3 light = Vector3.Normalize(SceneLighting.LightDirection);
        Assert.True(light.Y < -0.3f, "the light comes from above: " + light);
        // The middle of the body thrown to the ground along the light: where the shadow's middle lies.
        const float waist = 0.9f;
        Vector3 expected = feet + Vector3.UnitY * waist + light * (waist / -light.Y);
        Vector3 feetOnScreen = main.WorldToScreenPoint(feet);
        Vector3 expectedOnScreen = main.WorldToScreenPoint(expected);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, main.Transform.Forward));
        float metre = Vector3.Distance(main.WorldToScreenPoint(feet + right), feetOnScreen);
        Assert.True(metre > 20f, "the character is too far away to judge: a metre is " + metre + " px");

        // Ground around the feet with the body not drawn: its shadow is what is clearly darker than the same ground without the body.
        int x0 = Math.Max(0, (int)(feetOnScreen.X - 3f * metre)), x1 = Math.Min(width - 1, (int)(feetOnScreen.X + 3f * metre));
        int y0 = Math.Max(0, (int)(feetOnScreen.Y - 3f * metre)), y1 = Math.Min(height - 1, (int)(feetOnScreen.Y + 1.5f * metre));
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
        string where = $"feet at ({feetOnScreen.X:0}, {feetOnScreen.Y:0}) px, expected shadow middle at ({expectedOnScreen.X:0}, {expectedOnScreen.Y:0}), a metre {metre:0} px, light {light}";
        Assert.True(dark > 40, "no shadow on the ground around the character: " + where);
        var centre = new Vector2((float)(sx / dark), (float)(sy / dark));
        float off = Vector2.Distance(centre, new Vector2(expectedOnScreen.X, expectedOnScreen.Y));
        Assert.True(off < 0.35f * metre, $"the shadow's middle is at ({centre.X:0}, {centre.Y:0}), {off / metre:0.00} m from where the light throws the body: " + where);
        Assert.True(nearFeet > 0, "the shadow does not reach the feet: " + where);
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

    private PngImage Shot(string name)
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
