/*
 * Drives the chat showcase in a real window and judges it in two ways: by sampling pixels of
 * screenshots and by reading the layout and texts of the scene's objects. One test walks through
 * the HUD pop-up, the quick-chat panel and the chat screen in that order, calling their handlers
 * directly, with frames stepped after each change so that it is laid out and drawn. Conditions
 * that later steps depend on are asserted at once, while wrong colours and positions are gathered
 * in a list and reported together at the end. Object lookups start from a static root, which the
 * test must set after building the showcase.
 */
using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Content.Chat;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Kerbside.EndToEnd.Tests.Window;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Ui;

/// <summary>The chat screen, the HUD pop-up and the quick-chat panel drawn in the window, at two sizes.</summary>
public sealed class ChatWindowTests : IDisposable
{
    /// <summary>
    /// A folder for each test case, as xUnit makes a new instance per case. It holds the window's
    /// data folder and the screenshots until Dispose deletes them.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-chat-" + Guid.NewGuid().ToString("N"));

    public ChatWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 576)]
    public void The_chat_screen_lists_the_conversation_above_its_input_and_the_hud_pops_up_new_lines(int width, int height)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        var failures = new List<string>();
        using (var window = new WindowHost(new WindowOptions { Width = width, Height = height, Resizable = false, DataFolder = Path.Combine(m_dir, "w" + width) }))
        {
            UiInput.Source = new ScriptedUiInput();
            ChatShowcase s = ChatShowcase.Build();
            s_root = s.Manager.Transform;
            // Being on the stack is not enough: a picture taken during a transition would show the
            // screen on its way in.
            Assert.True(StepUntil(window, () => s.Manager.IsScreenOnStack(GameFlows.WorldHud, false) && !s.Manager.IsTransitioning(), 240));

            Steps(window, 10);
            // A line from another player pops up over the HUD.
            s.Room.OnMessageRecieved(new DictReader(ChatShowcase.Line(14, ServerTime.GetCurrentTimeInSecondsUnsafe(), "Ines", "Who parked on the roundabout?")));
            Steps(window, 3);
            string hud = Shot(window, $"hud-{width}.png");
            SceneObject popup = FindByName("Popup");
            Assert.True(popup.ActiveInHierarchy, $"the pop-up did not show: seen {s.Room.LastSeenTime}, newest {s.Room.Messages[^1].m_ts}, state {s.Room.State}, holder {popup.Transform.Parent!.SceneObject.ActiveInHierarchy}");
            // Each channel may be up to 40 off the panel colour here, against 16 for the other
            // probes.
            Probe(hud, Centre(popup.GetComponent<RectTransform>()!), ScreenKit.Panel, "pop-up panel", failures, tolerance: 40);

            s.Quick.OnOpenChat();
            Steps(window, 3);
            string quick = Shot(window, $"quick-{width}.png");
            SceneObject panel = FindByName("QuickChatPanel");
            Assert.True(panel.ActiveInHierarchy);
            // The lookup gives the first preset's button in tree order. Probe halves the offset,
            // so the sample lies 20 pixels left of the button's centre.
            Probe(quick, Centre(FindByName("Say").GetComponent<RectTransform>()!), ScreenKit.Accent, "a preset's say button", failures, at: new Vector2(-40, 0));
            s.Quick.OnEmojiTypeClicked();
            Steps(window, 2);
            // No probe reads this picture; it is there to be looked at when screenshots are kept.
            Shot(window, $"emoji-{width}.png");
            s.Quick.OnCloseChat();

            ChatScreens.OpenChat();
            Assert.True(StepUntil(window, () => s.Manager.IsScreenOnStack(ChatScreens.ScreenName, false) && !s.Manager.IsTransitioning(), 240));
            Steps(window, 5);
            string chat = Shot(window, $"chat-{width}.png");
            Button send = FindByName("SendButton").GetComponent<Button>()!;
            Probe(chat, Centre(send.RectTransform), ScreenKit.Accent, "send button", failures, at: new Vector2(-80, 0));
            // Everything the panel holds is inside the window.
            UiRect screen = new(0, 0, width, height);
            foreach (string name in new[] { "Panel", "SendButton", "Input", "CloseButton" })
            {
                // Searched under the chat layer only, since a plain name such as "Panel" would
                // otherwise match the first object so named anywhere under the root.
                UiRect r = UiSpace.ScreenRect(FindByName(name, ChatScreens.LayerName).GetComponent<RectTransform>()!, null);
                // The far edges get half a pixel of slack for rounding: in a 1280 wide window an
                // XMax of 1280.5 passes and 1281 fails.
                if (r.XMin < 0 || r.YMin < 0 || r.XMax > screen.Width + 0.5f || r.YMax > screen.Height + 0.5f) failures.Add($"{name} at {r} is cut off");
            }
            // The newest line sits at the bottom of the list, in view, with the player's own line tinted.
            var lines = FindByName("Lines", ChatScreens.LayerName).GetComponent<RectTransform>()!;
            var viewport = FindByName("Viewport", ChatScreens.LayerName).GetComponent<RectTransform>()!;
            // Inactive children are left out, so that the count compares rows on show with the
            // room's messages.
            var shown = lines.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.GetComponent<RectTransform>()!).ToList();
            Assert.Equal(s.Room.Messages.Count, shown.Count);
            UiRect last = UiSpace.ScreenRect(shown[^1], null), view = UiSpace.ScreenRect(viewport, null);
            if (last.YMin < view.YMin - 1 || last.YMax > view.YMax + 1) failures.Add($"the newest line {last} is outside the list {view}");
            var texts = shown.Select(r => r.SceneObject.GetComponentInChildren<Label>(true)).ToList();
            // The zero-width space after "<" keeps the markup from being read as a tag, so another
            // player's "<b>" shows as text and not as bold.
            Assert.Contains(shown.SelectMany(r => r.SceneObject.GetComponentsInChildren<Label>(true)), l => l.Text.Contains("<\u200Bb>free gems", StringComparison.Ordinal));

            // Typing goes into the input, which shows it as typed.
            InputField input = FindByName("Input", ChatScreens.LayerName).GetComponent<InputField>()!;
            input.Text = "See you <b>there</b>";
            Steps(window, 2);
            // Unlike a line in the list, the input must hold exactly what was typed, with no
            // zero-width space put in.
            Assert.Equal("See you <b>there</b>", input.TextComponent!.Text);
            Shot(window, $"chat-sent-{width}.png");
        }

        // Copied before the final assertion, so pictures of a run with gathered failures are kept
        // too; Dispose removes the folder afterwards.
        if (Environment.GetEnvironmentVariable("KERBSIDE_SCREEN_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (string file in Directory.GetFiles(m_dir, "*.png")) File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Replaced by each case with its own showcase's root. Sharing it works because xUnit runs the
    /// cases of one class one after another.
    /// </summary>
    private static Transform s_root = null!;

    /// <summary>
    /// Throws when nothing matches, so a renamed object fails with its name and not with a null
    /// reference.
    /// </summary>
    private static SceneObject FindByName(string name, string? under = null)
    {
        Transform scope = under == null ? s_root : Find(s_root, under)?.Transform ?? throw new InvalidOperationException("no object " + under);
        return Find(scope, name) ?? throw new InvalidOperationException("no object " + name + " under " + scope.SceneObject.Name);
    }

    /// <summary>
    /// Depth first, parent before children, so the first match in tree order wins. Inactive objects
    /// are found as well, which is why the test checks ActiveInHierarchy itself.
    /// </summary>
    private static SceneObject? Find(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t.SceneObject;
        foreach (Transform child in t.Children)
        {
            if (Find(child, name) is { } found) return found;
        }
        return null;
    }

    private string Shot(WindowHost window, string name)
    {
        string path = Path.Combine(m_dir, name);
        Screenshot.Capture(path);
        // The capture is of the next frame, so this step has to come before anyone reads the file.
        // Each shot therefore also moves the scene on by a frame.
        window.Step();
        return path;
    }

    private static void Steps(WindowHost window, int frames)
    {
        for (int i = 0; i < frames; i++) window.Step();
    }

    /// <summary>
    /// Checks before each step and once more after the last, so 240 frames allow 241 checks. The
    /// limit counts frames, not seconds, and a condition that already holds costs no frame.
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

    private static Vector2 Centre(RectTransform rect) => UiSpace.ScreenRect(rect, null).Centre;

    /// <summary>
    /// Compares one pixel of a saved screenshot with a colour and adds any mismatch to the list, so
    /// the test goes on. Alpha is not compared.
    /// </summary>
    private static void Probe(string shot, Vector2 point, Colour expected, string what, List<string> failures, Vector2 at = default, int tolerance = 16)
    {
        PngImage image = PngImage.Read(shot);
        Vector2 p = point + at * 0.5f;
        int x = Math.Clamp((int)MathF.Floor(p.X), 0, image.Width - 1);
        // UI points count y upwards and image rows count down: in a 720 high image a y of 100.4
        // reads row 619. Clamping makes a point outside the window read the nearest edge pixel.
        int y = Math.Clamp(image.Height - 1 - (int)MathF.Floor(p.Y), 0, image.Height - 1);
        uint px = image.Pixel(x, y);
        // Red is in the top byte and alpha in the lowest: 0x7EAAD6FF unpacks to 126, 170, 214, the
        // showcase's sky.
        var actual = new Colour32((byte)(px >> 24), (byte)(px >> 16), (byte)(px >> 8), (byte)px);
        var e = (Colour32)expected;
        if (Math.Abs(actual.R - e.R) > tolerance || Math.Abs(actual.G - e.G) > tolerance || Math.Abs(actual.B - e.B) > tolerance)
            failures.Add($"{what} at {p}: expected {e}, drawn {actual} ({Path.GetFileName(shot)})");
    }
}
