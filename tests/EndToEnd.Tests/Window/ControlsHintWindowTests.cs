using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;

namespace Kerbside.EndToEnd.Tests.Window;

/// <summary>
/// The driving keys hint in a real (virtual) window at 16:9, 4:3, 5:4 and 21:9, while the car drives: it sits in the top
/// row between the driver's panel and the wallet, its text whole on at most three lines, drawn, and clear of the label
/// over the car and of the HUD's other panels and buttons.
/// </summary>
public sealed class ControlsHintWindowTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-hint-" + Guid.NewGuid().ToString("N"));

    public ControlsHintWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>What the hint must never cover: the label over the car (with the quick-chat bubble's place) and the HUD around it.</summary>
    private static readonly string[] s_neighbours =
        ["Tag", "Name Plate", "PlayerPanel", "WalletPanel", "Minimap", "ChatButton", "QuickChatButton", "SeasonButton", "TasksButton", "Slot0", "Launch Hint", "Get Out", "Reset Car"];

    [Theory]
    [InlineData(1024, 576)]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void The_keys_hint_fits_its_place_in_the_top_row_and_covers_nothing(int width, int height)
    {
        ContentOnce.Register();
        using Registration scene = SceneManager.Register(HudScenes.Driving, HudScenes.BuildDriving);
        var problems = new List<string>();
        string shot = Path.Combine(m_dir, $"hint-{width}x{height}.png");
        using (var host = WindowCheck.Open(width, height, Path.Combine(m_dir, "data")))
        {
            SceneManager.LoadNow(HudScenes.Driving);
            for (int i = 0; i < 90; i++)
            {
                Assert.True(host.Step());
            }
            CanvasUpdates.PerformUpdate();
            Screenshot.Capture(shot);
            Assert.True(host.Step());
            string? keep = Environment.GetEnvironmentVariable("KERBSIDE_SHOT_DIR");
            if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);

            RectTransform panel = Find("HintPanel")!;
            Label keys = panel.GetComponentInChildren<Label>()!;
            UiRect hint = UiSpace.ScreenRect(panel, null);
            if (keys.Text.Length == 0 || panel.SceneObject.GetComponent<CanvasGroup>() is { Alpha: < 1f }) problems.Add($"the hint is not shown (\"{keys.Text}\")");
            if (hint.XMin < 0f || hint.XMax > width || hint.YMin < 0f || hint.YMax > height) problems.Add($"the hint {hint} leaves the window");
            // Whole: wrapped on at most three lines, every line inside the label, no word broken.
            TextLayout layout = keys.Layout;
            UiRect box = keys.RectTransform.Rect;
            if (layout.Lines.Count > 3 || layout.Height > box.Height + 0.5f || layout.Width > box.Width + 0.5f || layout.BrokeInsideWord || layout.VisibleCharacterCount < keys.Text.Replace(" ", "", StringComparison.Ordinal).Length)
            {
                problems.Add($"the hint's text is cut: {layout.Lines.Count} lines, {layout.Width}x{layout.Height} in {box.Width}x{box.Height}");
            }
            foreach (string name in s_neighbours)
            {
                if (Find(name) is not { } other) continue;
                UiRect r = UiSpace.ScreenRect(other, null);
                if (hint.XMin < r.XMax && r.XMin < hint.XMax && hint.YMin < r.YMax && r.YMin < hint.YMax) problems.Add($"the hint {hint} covers {name} {r}");
            }
            Assert.NotNull(Find("Name Plate"));
            // Drawn: the hint's light letters show on its dark panel.
            PngImage image = PngImage.Read(shot);
            int letters = 0;
            for (int y = (int)hint.YMin; y < (int)hint.YMax; y++)
            {
                for (int x = (int)hint.XMin; x < (int)hint.XMax; x++)
                {
                    uint p = image.Pixel(x, image.Height - 1 - y);
                    if ((p >> 24) > 150 && ((p >> 16) & 0xff) > 150 && ((p >> 8) & 0xff) > 160) letters++;
                }
            }
            if (letters < 40) problems.Add($"{letters} letter pixels drawn in the hint");
        }
        Assert.True(problems.Count == 0, $"{width}x{height}: " + string.Join("\n", problems));
    }

    private static RectTransform? Find(string name) =>
        SceneObject.FindAll<RectTransform>().FirstOrDefault(r => r.SceneObject.Name == name && r.SceneObject.ActiveInHierarchy);
}
