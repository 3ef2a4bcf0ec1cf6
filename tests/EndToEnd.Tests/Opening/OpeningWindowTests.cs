/*
 * Plays a new player's opening in a 1280 x 720 window against a local backend and judges it by its
 * pictures. The test loop asks OpeningRun which screens wait for an answer, photographs a newly
 * settled one, then lets OpeningPlayer act and steps one frame. ProbeLit and ProbeCaret read
 * pixels from those photographs and add what they find to a shared failure list, which is asserted
 * only after the loop, so one run reports the lot. The order inside a pass matters: the picture is
 * taken before the player acts, while the screen is still up.
 */
using Kerbside.Content;
using Kerbside.Content.Boot;
using Kerbside.EndToEnd.Tests.Backend;
using Kerbside.EndToEnd.Tests.Boot;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.EndToEnd.Tests.Window;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Kerbside.TestSupport.Game.Opening;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Opening;

/// <summary>
/// The opening's screens in a real (virtual) window at 1280 x 720, answered by pointer and keys: each is photographed
/// when it is the one up, its button must show lit (not under the tutorial's dimming), and two of them up at once fail.
/// </summary>
public sealed class OpeningWindowTests : IDisposable
{
    /// <summary>
    /// The Guid keeps concurrent or repeated runs apart. The folder holds both the photographs and
    /// the game's data folder, so each run begins with no saved account.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-opening-window-" + Guid.NewGuid().ToString("N"));

    public OpeningWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        // Photographs are copied out before the folder is deleted, and only if the variable is set
        // and not empty. The "opening-" prefix marks them in the shared folder, and a later run
        // overwrites pictures of the same name.
        if (Environment.GetEnvironmentVariable("KERBSIDE_SCREEN_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (string file in Directory.GetFiles(m_dir, "*.png")) File.Copy(file, Path.Combine(keep, "opening-" + Path.GetFileName(file)), overwrite: true);
        }
        Directory.Delete(m_dir, recursive: true);
    }

    [Fact]
    public async Task The_welcome_the_name_prompt_and_the_news_come_one_at_a_time_each_lit_and_answered_by_pointer()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        await using var server = await LocalBackend.StartAsync();
        // The server choice is held in the static ServerConfig.Current, so the former one is kept
        // and put back in the finally block. Without that, a later test in this process would
        // inherit the address of a backend that has been shut down.
        ServerConfig previous = GameClient.UseServer(server.BaseUri.ToString());
        try
        {
            using var window = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, TargetFrameRate = 0, DataFolder = Path.Combine(m_dir, "data") });
            // Game time advances by a fixed 1/30 s a step whatever the machine's speed, so the 20
            // steps waited before a photograph come to about 0.67 s of game time.
            window.FixedFrameTime = 1f / 30f;
            window.DrawEvery = WindowCheck.DrawEvery;
            ContentOnce.Register();
            SceneManager.LoadNow(BootScene.Name);
            var player = new OpeningPlayer(window.Runtime.Input, "Window Driver")
            {
                MovePointer = p => WindowCheck.MovePointer(p),
            };
            var photographed = new List<string>();
            var failures = new List<string>();
            string last = "";
            bool caretSeen = false;
            // The limit below is real time, not game time. The loop ends only when the mail has
            // been photographed, nothing is left to answer and the name is set;
            // PlayerData.Instance may still be null early on, which counts as not set.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Until the news has been answered: the welcome, the name, the news, each once.
            while (!(photographed.Contains("the mail") && OpeningRun.ScreensToAnswer().Count == 0 && PlayerData.Instance?.HasSetPlayerName() == true))
            {
                Assert.True(watch.Elapsed.TotalSeconds < 150, "the opening's screens never all came: " + string.Join(", ", photographed) + " | " + string.Join(" | ", player.Log.TakeLast(8)));
                List<string> shown = OpeningRun.ScreensToAnswer();
                string now = string.Join(" + ", shown);
                if (shown.Count > 1)
                {
                    failures.Add("two screens at once: " + now);
                }
                // A screen in transition is partly faded and would read as dimmed, so nothing is
                // photographed until the screen manager exists and is at rest.
                bool settled = FEScreenManager.Instance is { } screens && !screens.IsTransitioning();
                if (shown.Count == 1 && now != last && settled)
                {
                    last = now;
                    // The tutorial's message is matched by its prefix because the rest of the
                    // string varies from the fixed names; it is filed under one short name that
                    // ProbeLit and the final order check both use.
                    string name = shown[0].StartsWith("the tutorial's message", StringComparison.Ordinal) ? "the welcome" : shown[0];
                    if (!photographed.Contains(name))
                    {
                        // Let the screen's fade finish, then photograph it and probe its button.
                        for (int i = 0; i < 20; i++) Assert.True(window.Step());
                        // Added before the shot so that Count gives a number from 1: the second
                        // screen is saved as "2-the-name-prompt.png".
                        photographed.Add(name);
                        PngImage shot = Shoot(window, photographed.Count + "-" + name.Replace(' ', '-').Replace("'", "") + ".png");
                        ProbeLit(shot, name, failures);
                    }
                }
                // Once the tap on the field has given it the keyboard, its caret is drawn there (photographed as it blinks on).
                if (!caretSeen && settled && OpeningPlayer.Shown(OpeningPlayer.NameScreen)?.GetComponentsInChildren<InputField>().FirstOrDefault() is { IsFocused: true, CaretVisible: true } field)
                {
                    // The condition is tried on every pass because the caret blinks, and the flag
                    // limits the probe to the first frame that has it on.
                    caretSeen = true;
                    ProbeCaret(Shoot(window, "name-caret.png"), field, failures);
                }
                player.Act();
                Assert.True(window.Step());
            }
            Assert.True(caretSeen, "the name field never had the keyboard with its caret on");
            // Equality checks order as well as content: a screen that came early, or an extra one,
            // fails here.
            Assert.Equal(["the welcome", "the name prompt", "the mail"], photographed);
            Assert.Equal("Window Driver", PlayerData.Instance!.GetPlayerName());
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        }
        finally
        {
            ServerConfig.Current = previous;
        }
    }

    /// <summary>The shown screen's main button, sampled in the photograph: as bright as the button is drawn, not dimmed.</summary>
    private static void ProbeLit(PngImage shot, string name, List<string> failures)
    {
        // These are scene object names, not captions. The last case serves the mail and would also
        // be used for an unforeseen screen, which then fails the order check.
        string button = name switch
        {
            "the welcome" => "OkButton",
            "the name prompt" => "Confirm",
            _ => "Ok",
        };
        Button? found = SceneObject.FindAll<Button>().FirstOrDefault(b => b.SceneObject.Name == button && b.SceneObject.ActiveInHierarchy);
        if (found?.TargetGraphic is not { } graphic)
        {
            failures.Add($"{name}: no {button} button shows");
            return;
        }
        // The rectangle is in screen space and the photograph in window pixels, so the sample
        // point goes through ToWindow before it is used as an index.
        UiRect rect = UiSpace.ScreenRect(graphic.RectTransform, null);
        // Left of the caption, inside the button's face.
        var at = UiScreen.ToWindow(new System.Numerics.Vector2(rect.XMin + 12f, rect.Centre.Y));
        uint pixel = shot.Pixel((int)at.X, (int)at.Y);
        // Pixels are packed as RGBA from the top byte down: 0xFF000080 gives r = 1, g = 0, b = 0,
        // and the alpha byte is ignored.
        float r = (pixel >> 24) / 255f, g = ((pixel >> 16) & 0xff) / 255f, b = ((pixel >> 8) & 0xff) / 255f;
        Colour drawn = graphic.Colour;
        float seen = r + g + b, expected = drawn.R + drawn.G + drawn.B;
        // The channels are summed, so the scale runs from 0 to 3. The 20% allowance covers small
        // drawing differences: a button drawn at 2.5 passes from 2.0 upwards.
        if (seen < expected * 0.8f)
        {
            failures.Add($"{name}: its {button} shows at {seen:0.00} of {expected:0.00} brightness (dimmed)");
        }
    }

    /// <summary>The caret's middle in the photograph: dark as the caret is drawn, against the field's pale face beside it.</summary>
    private static void ProbeCaret(PngImage shot, InputField field, List<string> failures)
    {
        // The caret's rectangle is local to the text component, so Window carries a point from
        // local to world, then to screen, then to window pixels.
        UiRect caret = field.CaretRect();
        System.Numerics.Matrix4x4 toWorld = field.TextComponent!.Transform.LocalToWorld;
        System.Numerics.Vector2 Window(float x, float y)
        {
            var world = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(x, y, 0f), toWorld);
            return UiScreen.ToWindow(UiSpace.WorldToScreenPoint(null, world));
        }
        static float Brightness(uint pixel) => ((pixel >> 24) + ((pixel >> 16) & 0xff) + ((pixel >> 8) & 0xff)) / 255f;
        var at = Window(caret.Centre.X, caret.Centre.Y);
        var beside = Window(caret.Centre.X + 10f, caret.Centre.Y);
        float on = Brightness(shot.Pixel((int)MathF.Round(at.X), (int)MathF.Round(at.Y)));
        float off = Brightness(shot.Pixel((int)MathF.Round(beside.X), (int)MathF.Round(beside.Y)));
        // On the 0 to 3 scale the caret must be at least 1 darker than the point 10 units to its
        // right: 2.8 beside and 0.3 on it passes, while 2.8 on both means no caret was drawn.
        if (off - on < 1f)
        {
            failures.Add($"the name field's caret does not show: {on:0.00} at the caret against {off:0.00} beside it");
        }
    }

    private PngImage Shoot(WindowHost host, string name) => WindowCheck.Shoot(host, m_dir, name);
}
