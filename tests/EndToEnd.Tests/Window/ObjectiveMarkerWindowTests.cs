/*
 * Photographs the guidance marker in a window, once over each ground colour, and lets the screen
 * audit judge how its texts read there. Each pass builds its own canvas, sets the marker's state
 * by hand, steps the window, captures a PNG into the instance's temporary folder and adds the
 * audit's findings to a shared list. That list is asserted only after the last pass, so one
 * failure reports both grounds.
 */
using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Content.World;
using Kerbside.EndToEnd.Tests.Screens;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Window;

/// <summary>The guidance marker's distance and kind, photographed over the pale pavement of the docks and over the sky.</summary>
public sealed class ObjectiveMarkerWindowTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-marker-" + Guid.NewGuid().ToString("N"));

    public ObjectiveMarkerWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        // The copy has to come before the folder is deleted. It runs here, not in the test, so the
        // pictures of a failed run are kept too; pavement.png becomes marker-pavement.png.
        if (Environment.GetEnvironmentVariable("KERBSIDE_SCREEN_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (string file in Directory.GetFiles(m_dir, "*.png")) File.Copy(file, Path.Combine(keep, "marker-" + Path.GetFileName(file)), overwrite: true);
        }
        Directory.Delete(m_dir, recursive: true);
    }

    [Fact]
    public void The_markers_distance_and_kind_read_over_a_pale_pavement_and_the_sky()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        (string Name, Colour Ground)[] grounds = [("pavement", new Colour(0.78f, 0.77f, 0.74f, 1f)), ("sky", new Colour(0.62f, 0.78f, 0.95f, 1f))];
        var problems = new List<string>();
        using var window = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, TargetFrameRate = 0, DataFolder = Path.Combine(m_dir, "data") });
        window.FixedFrameTime = 1f / 30f;
        window.DrawEvery = WindowCheck.DrawEvery;
        foreach ((string name, Colour ground) in grounds)
        {
            Canvas canvas = UiObjects.CreateCanvas("Marker HUD " + name, new Vector2(1920f, 1080f), sortingOrder: 5);
            canvas.SceneObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 1f;
            // The ground is added before the marker so that it lies behind it.
            ScreenKit.Fill(canvas.Transform, "Ground", ground, blocksInput: false);
            ObjectiveMarkerArea area = NavigationHud.BuildObjectiveMarker(canvas.Transform);
            // The marker as the guidance shows it: faded in, its texts set (no task drives it here).
            area.Enabled = false;
            area.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 1f;
            foreach (Label label in area.SceneObject.GetComponentsInChildren<Label>())
            {
                // A listener left enabled could write its own text over the one set below.
                foreach (UIDataDictionaryListener text in label.SceneObject.GetComponents<UIDataDictionaryListener>()) text.Enabled = false;
                label.Text = label.SceneObject.Name == "Distance" ? "1308 m" : "Drag race";
            }
            for (int i = 0; i < 5; i++) Assert.True(window.Step());
            string shot = Path.Combine(m_dir, name + ".png");
            Screenshot.Capture(shot);
            // The picture is read only after one more step following the capture request; keep
            // that order.
            Assert.True(window.Step());
            // Findings of other kinds are dropped, since only contrast and hidden texts matter
            // here.
            problems.AddRange(ScreenAudit.Check([area.Transform], PngImage.Read(shot)).Where(p => p.Contains("against what is behind", StringComparison.Ordinal) || p.Contains("hidden", StringComparison.Ordinal))
                .Select(p => name + ": " + p));
            // The old canvas must be gone, with a step to let it go, before the next ground is
            // built.
            SceneObject.Destroy(canvas.SceneObject);
            Assert.True(window.Step());
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
