using System.Numerics;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;
using Kerbside.Content.Hud;

namespace Kerbside.EndToEnd.Tests.Window;

/// <summary>
/// The driving HUD in a real (virtual) window with the player's name tag hung, as a car high on the screen would hang
/// it, under the HUD's panels: the driver's level panel, the wallet and the minimap. The tag's accent-coloured plate
/// shows in the open street and nowhere inside a panel it lies under: the panels are drawn over the tags.
/// </summary>
public sealed class NameTagUnderHudWindowTests : IDisposable
{
    private const int k_width = 1280;
    private const int k_height = 720;
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-tag-hud-" + Guid.NewGuid().ToString("N"));

    public NameTagUnderHudWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void A_name_tag_under_the_level_panel_the_wallet_or_the_minimap_is_drawn_beneath_it()
    {
        ContentOnce.Register();
        using Registration scene = SceneManager.Register(HudScenes.Driving, HudScenes.BuildDriving);
        using var host = WindowCheck.Open(k_width, k_height, Path.Combine(m_dir, "data"));
        SceneManager.LoadNow(HudScenes.Driving);
        for (int i = 0; i < 60; i++) Assert.True(host.Step());

        RectTransform plate = Find("Name Plate");
        ScreenPointFollower follower = plate.SceneObject.GetComponentInParent<ScreenPointFollower>()!;
        // The tag's spot rides with the camera, so the tag stays where it is hung while the car drives on.
        Camera main = Camera.Main!;
        var spot = new SceneObject("Tag Spot");
        spot.Transform.SetParent(main.Transform, keepWorldPose: false);
        follower.Anchor = spot.Transform;

        var problems = new List<string>();
        int open = Hang("street", new Vector2(k_width * 0.5f, k_height * 0.5f), null);
        if (open < 400) problems.Add($"only {open} plate pixels show in the open street");
        foreach (string name in new[] { "PlayerPanel", "WalletPanel", "Minimap" })
        {
            UiRect panel = UiSpace.ScreenRect(Find(name), null);
            int under = Hang(name, new Vector2((panel.XMin + panel.XMax) / 2f, (panel.YMin + panel.YMax) / 2f - 8f), panel);
            if (under > 20) problems.Add($"{under} plate pixels show inside {name}");
        }
        Assert.True(problems.Count == 0, string.Join("; ", problems));

        // Hangs the tag's bottom middle at a screen point (y up), photographs it and counts the plate's pixels where it
        // lies (inside the panel, when one is given, which it must overlap).
        int Hang(string name, Vector2 at, UiRect? panel)
        {
            Vector3 world = main.ViewportToWorldPoint(new Vector3(at.X / k_width, at.Y / k_height, 12f)) - new Vector3(0f, follower.Height, 0f);
            spot.Transform.LocalPosition = main.Transform.InverseTransformPoint(world);
            for (int i = 0; i < 3; i++) Assert.True(host.Step());
            string shot = Path.Combine(m_dir, "tag-under-" + name + ".png");
            Screenshot.Capture(shot);
            Assert.True(host.Step());
            string? keep = Environment.GetEnvironmentVariable("KERBSIDE_SHOT_DIR");
            if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
            UiRect tag = UiSpace.ScreenRect(plate, null);
            UiRect area = tag;
            if (panel is { } p)
            {
                Assert.True(tag.Overlaps(p), $"the tag {tag} was not hung over {name} {p}");
                UiRect both = tag.Intersect(p);
                area = UiRect.FromMinMax(both.Min + new Vector2(3f), both.Max - new Vector2(3f));
            }
            PngImage image = PngImage.Read(shot);
            int count = 0;
            for (int y = (int)area.YMin; y < (int)area.YMax; y++)
            {
                for (int x = (int)area.XMin; x < (int)area.XMax; x++)
                {
                    uint c = image.Pixel(x, k_height - 1 - y);
                    int r = (int)(c >> 24), g = (int)((c >> 16) & 255), b = (int)((c >> 8) & 255);
                    // The accent plate: no red, strong green and blue.
                    if (r < 60 && g > 90 && b > 120) count++;
                }
            }
            return count;
        }
    }

    private static RectTransform Find(string name) =>
        SceneObject.FindAll<RectTransform>().First(r => r.SceneObject.Name == name && r.SceneObject.ActiveInHierarchy);
}
