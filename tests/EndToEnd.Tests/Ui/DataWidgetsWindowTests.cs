/*
 * Checks three dictionary-driven widgets in a window, both by their label texts and by the pixels
 * of screenshots. Build sets up the texts and the server clock, makes the card with its
 * UIDataDictionary on the root, and hands back a Card with the parts the test needs. The test then
 * writes dictionary variables or moves the clock, steps frames so that the widgets can react, and
 * takes a picture with Shot. Probe and Count read those pictures back. Probe gathers mismatches in
 * a list that is asserted at the end, while the other checks stop the test at once.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Kerbside.EndToEnd.Tests.Window;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Ui;

/// <summary>
/// A season card driven only through its data dictionary, drawn in the window: a cash balance that counts
/// to each new value, the time left until the season ends against the server clock, and a status badge
/// switched by state.
/// </summary>
public sealed class DataWidgetsWindowTests : IDisposable
{
    private const int k_width = 1280, k_height = 720;
    /// <summary>
    /// The server time is a fixed number, so the countdown does not depend on the date the test
    /// runs; the device clock is used just as the reference reading it is paired with.
    /// </summary>
    private const double k_serverNow = 1_800_000_000;

    /// <summary>
    /// Gold and amber differ by 5 in green, which is inside the tolerance of Near, so the counts
    /// tell them apart by the label's rectangle and not by the colour.
    /// </summary>
    private static readonly Colour32 s_backdrop = new(22, 34, 58), s_panel = new(12, 14, 22), s_gold = new(255, 196, 0),
        s_ready = new(46, 170, 90), s_locked = new(200, 52, 52), s_white = new(255, 255, 255), s_amber = new(255, 191, 0);

    /// <summary>
    /// The random suffix gives each test instance its own folder, which also holds the window's
    /// data folder, so runs do not meet in each other's files.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-data-widgets-" + Guid.NewGuid().ToString("N"));

    public DataWidgetsWindowTests() => Directory.CreateDirectory(m_dir);

    /// <summary>
    /// The window keeps its data under this folder, so it has to be closed first; the using block
    /// in the test sees to that.
    /// </summary>
    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>
    /// Handles to the parts of the card. The fields start as null and Build fills them all before
    /// it returns the object.
    /// </summary>
    private sealed class Card
    {
        public UIDataDictionary Data = null!;
        public Label Cash = null!, Time = null!;
        public SimpleStateMachine Badge = null!;
        public ServerTime Clock = null!;
    }

    [Fact]
    public void A_counting_label_a_time_label_and_a_state_switcher_follow_their_dictionary_in_the_window()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        var failures = new List<string>();
        using (var window = new WindowHost(new WindowOptions { Width = k_width, Height = k_height, Resizable = false, TargetFrameRate = 60, DataFolder = Path.Combine(m_dir, "w") }))
        {
            Card card = Build();
            card.Data.SetVariable("cash", 0, true);
            // The label rounds the time left up to whole seconds: just under 90.2 s is shown as 91
            // s, or 1m 31s. The extra 0.2 s is the room the three steps have before the text would
            // change to 1m 30s.
            card.Data.SetVariable("season_end", k_serverNow + 90.2, true);
            card.Data.SetVariable("status", "ready", true);
            Steps(window, 3);

            string first = Shot(window, "ready.png");
            Assert.Equal("$0", card.Cash.Text);
            Assert.Equal("Season ends in 1m 31s", TextGenerator.StripMarkup(card.Time.Text));
            // The probe sits 90 pixels left of the badge's centre. The badge is 320 units wide,
            // about 213 pixels at a scale of 2/3, so the point is some 17 pixels inside the left
            // edge and clear of the centred caption.
            Probe(first, Centre(card.Badge) + new Vector2(-90, 0), s_ready, "badge in the ready state", failures);
            Probe(first, new Vector2(40, 680), s_backdrop, "backdrop", failures);
            // Kept as the baseline for the later count: the label shows just the two characters of
            // $0 here.
            int goldAtZero = Count(first, card.Cash, s_gold);
            Assert.True(Count(first, card.Time, s_amber) > 20, "the time's units are drawn in amber");
            Assert.True(Count(first, card.Time, s_white) > 20, "the time's numbers are drawn in white");

            card.Data.SetVariable("cash", 12500L, true);
            card.Data.SetVariable("status", "locked", true);
            Steps(window, 5);
            // The label shows a prefix and thousands separators, so both are removed before
            // parsing; a text of $1,041 gives 1041. Five frames are far less than the 1.2 s count,
            // so the number must lie strictly between the old and the new balance.
            int midway = int.Parse(card.Cash.Text.TrimStart('$').Replace(",", "", StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(midway, 1, 12499);
            // At 60 frames a second, 120 frames are about 2 s, enough for the 1.2 s count. The
            // message is evaluated after the wait, so it shows the last text reached.
            Assert.True(StepUntil(window, () => card.Cash.Text == "$12,500", 120), "the count never reached the balance: " + card.Cash.Text);

            double device = ServerTime.GetSystemClockCurrentUtcTime();
            // Moves the server clock 31 s on instead of waiting. The time left becomes 90.2 - 31 =
            // 59.2 s, which rounds up to 60 s and is shown as 1m with no seconds part.
            card.Clock.SetServerTimestamp(k_serverNow + 31, device, device, "test");
            Steps(window, 2);
            string second = Shot(window, "locked.png");
            Assert.Equal("Season ends in 1m", TextGenerator.StripMarkup(card.Time.Text));
            Probe(second, Centre(card.Badge) + new Vector2(-90, 0), s_locked, "badge in the locked state", failures);
            int goldAtBalance = Count(second, card.Cash, s_gold);
            // $12,500 has seven characters against two for $0, so its gold pixels must more than
            // double. This catches a label whose text changed but whose drawing did not.
            Assert.True(goldAtBalance > goldAtZero * 2, $"the balance's digits are drawn: {goldAtBalance} gold pixels against {goldAtZero} for $0");
        }

        // Set KERBSIDE_SCREEN_SHOTS to a folder to keep the screenshots for a look.
        if (Environment.GetEnvironmentVariable("KERBSIDE_SCREEN_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (string file in Directory.GetFiles(m_dir, "*.png")) File.Copy(file, Path.Combine(keep, "data-widgets-" + Path.GetFileName(file)), overwrite: true);
        }
        // Asserted after the pictures are copied, so a failed probe still leaves them to look at,
        // and one message lists all the mismatches.
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static Card Build()
    {
        var card = new Card();
        Localization.Set("en", Resources.LoadBytes("Localisation/en")!, false);
        // These texts must be in place before the badge is built, because its captions are read
        // once through Localization.Get further down and do not follow later changes.
        Localization.Set("en", new Dictionary<string, string> { ["TEXT_SeasonEndsIn"] = "Season ends in {0}", ["TEXT_Status_ready"] = "Ready", ["TEXT_Status_locked"] = "Locked" }, true);
        card.Clock = new SceneObject("Clock").AddComponent<ServerTime>();
        double device = ServerTime.GetSystemClockCurrentUtcTime();
        Assert.True(card.Clock.SetServerTimestamp(k_serverNow, device, device, "test"));

        var root = new SceneObject("SeasonCard");
        // The tree is built under an inactive root and switched on at the end, so the widgets do
        // not start with their variable names and other fields still unset.
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        // The window and the reference size have the same shape: 1280/1920 and 720/1080 are both
        // 2/3. The match value therefore makes no difference here, but it would for a window of
        // another shape.
        scaler.MatchWidthOrHeight = 0.5f;
        // The widgets below are given a variable name and no reference to this dictionary; it sits
        // on the root, above them all in the tree.
        card.Data = root.AddComponent<UIDataDictionary>();

        Image backdrop = UiObjects.Create<Image>("Backdrop", root.Transform);
        backdrop.RectTransform.Stretch();
        backdrop.Colour = s_backdrop;

        Image panel = UiObjects.Create<Image>("Panel", root.Transform);
        panel.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(360, 200), new Vector2(1200, 680));
        panel.Sprite = Rounded("Panel", 24);
        panel.Type = ImageType.Sliced;
        panel.Colour = ((Colour)s_panel).WithAlpha(0.85f);
        Transform p = panel.Transform;

        Text(p, "Title", "Summer season", 56, new Vector2(60, 560), new Vector2(1080, 90), s_white, FontStyle.Bold);
        Text(p, "CashCaption", "Balance", 32, new Vector2(60, 470), new Vector2(500, 50), s_white, FontStyle.Normal);
        card.Cash = Text(p, "Cash", "", 72, new Vector2(60, 370), new Vector2(700, 100), s_gold, FontStyle.Bold);
        DD_InterpNiceNumber counter = card.Cash.SceneObject.AddComponent<DD_InterpNiceNumber>();
        counter.m_variableName = "cash";
        counter.m_prefix = "$";
        counter.m_increaseTime = 1.2f;

        card.Time = Text(p, "SeasonEnd", "", 40, new Vector2(60, 250), new Vector2(1080, 70), s_white, FontStyle.Normal);
        DD_SetTimeLabel time = card.Time.SceneObject.AddComponent<DD_SetTimeLabel>();
        time.m_variableName = "season_end";
        time.m_containingString = "TEXT_SeasonEndsIn";
        // Matches s_amber: 0.75 of 255 is about 191. The test counts units in this colour and
        // numbers in the label's own white.
        time.m_postfixColour = new Colour(1f, 0.75f, 0f);

        Image badgeFrame = UiObjects.Create<Image>("Badge", p);
        badgeFrame.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(60, 70), new Vector2(320, 110));
        // The frame is fully transparent; it just holds the two faces, so the colour probed on the
        // badge comes from a face.
        badgeFrame.Colour = new Colour(0, 0, 0, 0);
        // The state strings serve as object names here and as mapping targets below, so they must
        // be spelt alike. In lower case they complete the text key: Ready gives TEXT_Status_ready.
        foreach ((string state, Colour32 colour) in new[] { ("Ready", s_ready), ("Locked", s_locked) })
        {
            Image face = UiObjects.Create<Image>(state, badgeFrame.Transform);
            face.RectTransform.Stretch();
            face.Sprite = Rounded(state, 28);
            face.Type = ImageType.Sliced;
            face.Colour = colour;
            // Position and size are passed as zero because Stretch on the next line fits the
            // caption to its face.
            Label caption = Text(face.Transform, "Caption", Localization.Get("TEXT_Status_" + state.ToLowerInvariant())!, 40, Vector2.Zero, Vector2.Zero, s_white, FontStyle.Bold);
            caption.RectTransform.Stretch();
            caption.Alignment = TextAnchor.MiddleCentre;
        }
        card.Badge = badgeFrame.SceneObject.AddComponent<SimpleStateMachine>();
        DD_SetSimpleStateMachine switcher = badgeFrame.SceneObject.AddComponent<DD_SetSimpleStateMachine>();
        switcher.m_variableName = "status";
        switcher.m_mappings = [new() { m_source = "ready", m_target = "Ready" }, new() { m_source = "locked", m_target = "Locked" }];
        switcher.m_default = "Locked";

        root.SetActive(true);
        return card;
    }

    /// <summary>
    /// Position and extent are in canvas units from the parent's bottom left corner, since the
    /// anchors and the pivot are all zero.
    /// </summary>
    private static Label Text(Transform parent, string name, string text, int size, Vector2 position, Vector2 extent, Colour32 colour, FontStyle style)
    {
        Label label = UiObjects.Create<Label>(name, parent);
        label.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, position, extent);
        label.FontSize = size;
        label.FontStyle = style;
        label.Colour = colour;
        label.Text = text;
        label.Alignment = TextAnchor.MiddleLeft;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A white rounded square whose corners stay round when sliced to any size.</summary>
    private static Sprite Rounded(string name, int radius)
    {
        // Two rounded corners plus two solid pixels between them, so the slice borders of one
        // radius leave a middle to stretch. A radius of 24 gives 50 pixels a side.
        int size = radius * 2 + 2;
        var pixels = new Colour32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Distance of the pixel's centre from the solid middle band, zero inside it. For
                // radius 24, x = 0 gives 23.5 and x = 24 gives 0.
                float dx = Math.Max(0, Math.Max(radius - x - 0.5f, x + 0.5f - (size - radius)));
                float dy = Math.Max(0, Math.Max(radius - y - 0.5f, y + 0.5f - (size - radius)));
                // Fades over one pixel at the rim. With radius 24, an edge pixel away from the
                // corners has distance 23.5 and coverage 1, while the corner pixel has distance
                // 33.2 and coverage 0.
                float coverage = Math.Clamp(radius + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                pixels[y * size + x] = new Colour32(255, 255, 255, (byte)MathF.Round(coverage * 255));
            }
        }
        return new Sprite(name, new UiTexture(name, size, size, pixels), border: new Vector4(radius, radius, radius, radius));
    }

    private string Shot(WindowHost window, string name)
    {
        string path = Path.Combine(m_dir, name);
        Screenshot.Capture(path);
        // The capture needs a frame to be written in, so the step comes before the path is
        // returned; the callers open the file straight away.
        window.Step();
        return path;
    }

    private static void Steps(WindowHost window, int frames)
    {
        for (int i = 0; i < frames; i++) window.Step();
    }

    /// <summary>
    /// The condition is tested before each step and once more after the last, so a result that
    /// arrives in the final frame still counts.
    /// </summary>
    private static bool StepUntil(WindowHost window, Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            window.Step();
        }
        return condition();
    }

    private static Vector2 Centre(Component c) => UiSpace.ScreenRect(c.GetComponent<RectTransform>()!, null).Centre;

    /// <summary>
    /// Pixels are packed with red in the top byte and alpha in the lowest, which is ignored. Each
    /// channel may be off by 24, so gold's green of 196 accepts 172 to 220.
    /// </summary>
    private static bool Near(uint px, Colour32 expected) =>
        Math.Abs((byte)(px >> 24) - expected.R) <= 24 && Math.Abs((byte)(px >> 16) - expected.G) <= 24 && Math.Abs((byte)(px >> 8) - expected.B) <= 24;

    /// <summary>Pixels of about that colour inside the label's rectangle.</summary>
    private static int Count(string shot, Label label, Colour32 colour)
    {
        PngImage image = PngImage.Read(shot);
        UiRect r = UiSpace.ScreenRect(label.RectTransform, null);
        int count = 0;
        for (int y = (int)r.YMin; y < (int)r.YMax; y++)
        {
            for (int x = (int)r.XMin; x < (int)r.XMax; x++)
            {
                // A label may reach past the window's edge; the part outside is skipped.
                if (x < 0 || x >= image.Width || y < 0 || y >= image.Height) continue;
                // UI coordinates run up from the bottom and picture rows run down from the top,
                // hence the flip.
                if (Near(image.Pixel(x, image.Height - 1 - y), colour)) count++;
            }
        }
        return count;
    }

    private static void Probe(string shot, Vector2 point, Colour32 expected, string what, List<string> failures)
    {
        PngImage image = PngImage.Read(shot);
        int x = Math.Clamp((int)MathF.Floor(point.X), 0, image.Width - 1);
        // Flips the y axis: in a picture 720 high, the point (40, 680) is read from row 720 - 1 -
        // 680 = 39. Clamping turns a point outside the window into the nearest edge pixel.
        int y = Math.Clamp(image.Height - 1 - (int)MathF.Floor(point.Y), 0, image.Height - 1);
        uint px = image.Pixel(x, y);
        if (!Near(px, expected)) failures.Add($"{what} at {point}: expected {expected}, drawn {new Colour32((byte)(px >> 24), (byte)(px >> 16), (byte)(px >> 8), (byte)px)} ({Path.GetFileName(shot)})");
    }
}
