using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Window;

/// <summary>
/// The full map in a real (virtual) window, zoomed right out: the whole city picture lies inside the frame under the
/// title (its top row included), the legend says what the markers' letters stand for, and the districts are named.
/// </summary>
public sealed class FullMapWindowTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-fullmap-" + Guid.NewGuid().ToString("N"));

    public FullMapWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 576)]
    [InlineData(1024, 768)]
    public void Zoomed_out_the_whole_city_fits_under_the_title_with_a_legend_and_district_names(int width, int height)
    {
        ContentOnce.Register();
        using var scene = SceneManager.Register(GuidanceShowcase.FullMapName, GuidanceShowcase.BuildFullMap);
        // The showcase has a profile but no socket server: its car replication says so once.
        using var noSocket = Kerbside.TestSupport.ExpectLog.Error("NetObjectManager: no socket manager for route vehicles");
        using var host = WindowCheck.Open(width, height, Path.Combine(m_dir, "data"));
        SceneManager.LoadNow(GuidanceShowcase.FullMapName);
        for (int i = 0; i < 20; i++) Assert.True(host.Step());
        MapScreen screen = SceneObject.FindFirst<MapScreen>()!;
        // Zoomed out as far as it goes (a pinch or the wheel would stop there too).
        screen.m_zoom!.ApplyScale(0f);
        screen.m_zoom.Transform.LocalPosition = screen.m_zoom.RestrictScrollPos(System.Numerics.Vector3.Zero, screen.m_zoom.CurrentZoom);
        for (int i = 0; i < 5; i++) Assert.True(host.Step());
        string shot = Path.Combine(m_dir, "fullmap-" + width + ".png");
        Screenshot.Capture(shot);
        Assert.True(host.Step());
        string? keep = Environment.GetEnvironmentVariable("KERBSIDE_SHOT_DIR");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);

        RectTransform Named(string name) => screen.SceneObject.GetComponentsInChildren<RectTransform>(true).First(r => r.Name == name);
        UiRect picture = UiSpace.ScreenRect(Named("Map"), null);
        UiRect viewport = UiSpace.ScreenRect(Named("Viewport"), null);
        UiRect title = UiSpace.ScreenRect(Named("Title"), null);
        Assert.True(picture.YMax <= viewport.YMax + 1f && picture.YMin >= viewport.YMin - 1f && picture.XMin >= viewport.XMin - 1f && picture.XMax <= viewport.XMax + 1f,
            $"the city picture {picture} does not fit the frame {viewport}");
        Assert.False(title.Overlaps(viewport), $"the title {title} lies over the map {viewport}");
        UiRect legend = UiSpace.ScreenRect(Named("Legend"), null);
        Assert.True(legend.XMin >= viewport.XMin - 20f && legend.YMin >= viewport.YMin - 20f && legend.XMax < viewport.XMax, $"the legend {legend} is not in the frame {viewport}");
        Assert.True(legend.XMin >= 0f && legend.YMin >= 0f, $"the legend {legend} is off the screen");
        foreach (string type in new[] { "race", "ladder", "time_trial", "speed_trap", "meet" })
        {
            Assert.False(string.IsNullOrWhiteSpace(Named("Legend Name " + type).GetComponent<Label>()!.Text));
        }
        foreach (string district in new[] { "Downtown", "OldTown", "Docks", "Park", "Industrial" })
        {
            UiRect name = UiSpace.ScreenRect(Named("District " + district), null);
            Assert.True(viewport.Overlaps(name), $"{district}'s name {name} is off the map {viewport}");
        }

        // The picture's top row is drawn: the city's grass (not the frame's dark panel, nor the bare background of a
        // picture rendered without the city) just inside the picture's top edge, and the sea at its sides.
        PngImage image = PngImage.Read(shot);
        int row = height - (int)picture.YMax + 3, grass = 0, sea = 0, probes = 0;
        for (int x = (int)picture.XMin + 4; x < (int)picture.XMax - 4; x += 8)
        {
            uint p = image.Pixel(x, row);
            int r = (int)(p >> 24), g = (int)((p >> 16) & 255), b = (int)((p >> 8) & 255);
            probes++;
            if (g > r + 30 && g > b + 30) grass++;
            else if (b > r + 40 && b > 80) sea++;
        }
        Assert.True(grass > probes * 0.5f && sea > 2, $"of {probes} pixels of the picture's top row {grass} are grass and {sea} sea: the city is not drawn");
    }
}
