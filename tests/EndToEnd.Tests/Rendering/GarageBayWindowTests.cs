/*
 * Renders the built city in a real window and checks by pixel colour that the pads of both garage
 * bays can be seen. The test aims a camera at the midpoint between the bays, steps the host for a
 * few frames, captures a PNG and counts the samples that match each bay's colour. The picture
 * lives in a temporary folder made by the constructor and deleted by Dispose, so it has to be read
 * before the test ends.
 */
using System.Numerics;
using Kerbside.Content.World;
using Kerbside.EndToEnd.Tests.Window;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Rendering;

/// <summary>The garage's yard from a driver's height: both bays' pads show in their colours, side by side.</summary>
public sealed class GarageBayWindowTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-bays-" + Guid.NewGuid().ToString("N"));

    public GarageBayWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void The_paint_and_tuning_bays_show_in_the_garage_yard()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        using var layers = Kerbside.Content.Physics.PhysicsLayers.Register();
        using var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, DataFolder = Path.Combine(m_dir, "data") });
        WorldScene.Build();
        GarageBay[] bays = SceneObject.FindAll<GarageBay>();
        // The midpoint below uses only the first two bays, so adding a bay means changing the
        // framing as well as this count.
        Assert.Equal(2, bays.Length);
        Vector3 middle = (bays[0].Transform.Position + bays[1].Transform.Position) / 2f;
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Near = 0.3f;
        camera.Far = 600f;
        camera.ClearMode = CameraClearMode.Sky;
        Vector3 eye = middle + new Vector3(-4f, 6.5f, -12f);
        cameraObject.Transform.SetPositionAndRotation(eye, Rotations.LookRotation(Vector3.Normalize(middle - eye), Vector3.UnitY));
        for (int i = 0; i < 4; i++) Assert.True(host.Step());
        string shot = Path.Combine(m_dir, "bays.png");
        Screenshot.Capture(shot);
        Assert.True(host.Step());
        if (Environment.GetEnvironmentVariable("KERBSIDE_SHOT_DIR") is { Length: > 0 } keep) File.Copy(shot, Path.Combine(keep, "bays.png"), overwrite: true);
        PngImage image = PngImage.Read(shot);

        // Counts the samples whose hue is close to the target, taking every third pixel both ways:
        // a grid of 427 by 240.
        int Near(Colour target)
        {
            int count = 0;
            for (int y = 0; y < image.Height; y += 3)
            {
                for (int x = 0; x < image.Width; x += 3)
                {
                    uint p = image.Pixel(x, y);
                    float r = (p >> 24 & 255) / 255f, g = (p >> 16 & 255) / 255f, b = (p >> 8 & 255) / 255f;
                    // Lit pads are darker or brighter than their colour; compare the hue by the channel order and ratios.
                    float max = MathF.Max(r, MathF.Max(g, b));
                    float tmax = MathF.Max(target.R, MathF.Max(target.G, target.B));
                    // Near-black pixels are skipped before the division: their ratios are mostly
                    // rounding, and pure black would divide by zero. For the rest, dividing by the
                    // largest channel cancels brightness, so (0.3, 0.15, 0) and (0.6, 0.3, 0) both
                    // become (1, 0.5, 0).
                    if (max < 0.15f) continue;
                    if (MathF.Abs(r / max - target.R / tmax) < 0.2f && MathF.Abs(g / max - target.G / tmax) < 0.2f && MathF.Abs(b / max - target.B / tmax) < 0.2f) count++;
                }
            }
            return count;
        }
        int paint = Near(WorldMeetPlaces.PaintBayColour);
        int tuning = Near(WorldMeetPlaces.TuningBayColour);
        // 200 samples are about 0.2% of the grid.
        Assert.True(paint > 200 && tuning > 200, $"{paint} paint-bay and {tuning} tuning-bay samples");
    }
}
