/*
 * Drives the debug panel, its frame rate counter and the cube map face names inside a headless
 * host. Most tests create a host, add a component to a new scene object, then call host.Step so
 * that queued work such as starting, drawing and destruction happens before the asserts. The
 * panel's visibility event, the UI input source and the time scale are static, so a test that
 * changes one puts it back before it ends.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Kerbside.TestSupport;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class DebugPanelTests
{
    /// <summary>
    /// Flattens the draw commands into one string by joining each glyph's code point in drawing
    /// order.
    /// </summary>
    private static string DrawnText(IEnumerable<UiDrawCommand> commands) =>
        string.Concat(commands.SelectMany(c => c.Glyphs).Select(g => char.ConvertFromUtf32(g.Codepoint)));

    /// <summary>
    /// Drawn glyphs carry no spaces here, so expected text must lose its own before it is looked
    /// for in DrawnText's result.
    /// </summary>
    private static string NoSpaces(string text) => text.Replace(" ", "", StringComparison.Ordinal);

    [Fact]
    public void Sections_keep_priority_order_and_unregistering_removes_only_the_first_of_a_name()
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("Debug").AddComponent<DebugPanel>();
        Assert.False(panel.Enabled);
        panel.RegisterSection("TimeTrials", 24, () => { });
        panel.RegisterSection("Profile", 1, () => { });
        panel.RegisterSection("Chat", 10, () => { });
        panel.RegisterSection("Chat", 10, () => { });

        // Sections sort by ascending priority (1, 10, 10, 24) whatever the order of registration,
        // and a repeated name is kept as a second entry.
        Assert.Equal(["Profile", "Chat", "Chat", "TimeTrials"], panel.Sections.Select(s => s.sName));
        Assert.All(panel.Sections, s => Assert.False(s.bOpened));
        panel.UnregisterSection("Chat");
        // An unknown name is ignored without an exception, and the list stays as it was.
        panel.UnregisterSection("Never registered");
        Assert.Equal(["Profile", "Chat", "TimeTrials"], panel.Sections.Select(s => s.sName));

        SceneObject.Destroy(panel.SceneObject);
        // Destruction is seen after a step, so Exists is checked only once the host has advanced.
        host.Step();
        Assert.False(DebugPanel.Exists);
        // With no panel both calls do nothing, whatever they are called through.
        panel.RegisterSection("Late", 1, () => { });
        panel.UnregisterSection("Profile");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Opening_blocks_the_game_ui_and_closing_or_destroying_the_open_panel_gives_it_back(bool destroy)
    {
        using var host = new HeadlessHost();
        var events = new SceneObject("EventSystem");
        var panel = new SceneObject("Debug").AddComponent<DebugPanel>();
        var seen = new List<bool>();
        void Listener(bool visible) => seen.Add(visible);
        // The event is static and would keep this listener alive into later tests, hence the
        // removal in the finally block.
        DebugPanel.VisibilityChanged += Listener;
        try
        {
            host.Step();
            panel.Enabled = true;
            panel.Open();
            Assert.True(DebugPanel.IsVisible);
            // Opening the panel deactivates the event system's object, which stops the game UI
            // from getting input; the asserts after closing expect it active again.
            Assert.False(events.ActiveSelf);
            var blocker = panel.Transform.Find("BlockingCanvas")!;
            Assert.Equal(1000000, blocker.SceneObject.GetComponent<Canvas>()!.SortingOrder);
            Assert.NotNull(blocker.Find("Blocker")!.SceneObject.GetComponent<RaycastArea>());

            if (destroy)
            {
                SceneObject.Destroy(panel.SceneObject);
            }
            else
            {
                panel.Close();
                // The second Close must be silent: the list of seen events below holds a single
                // false.
                panel.Close();
            }
            host.Step();
            Assert.False(DebugPanel.IsVisible);
            Assert.True(events.ActiveSelf);
            Assert.DoesNotContain(SceneObject.FindAll<Canvas>(true), c => c.SceneObject.Name == "BlockingCanvas");
            Assert.Equal([true, false], seen);
        }
        finally
        {
            DebugPanel.VisibilityChanged -= Listener;
        }
    }

    /// <summary>
    /// The scale is the screen width over a reference of 1024, so 1280 gives 1.25 and 800 gives
    /// 0.78125. With onlyBigger set, a result below 1 is raised to 1, and with scaling off it is 1
    /// whatever the width.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1280, 1.25f)]
    [InlineData(true, true, 800, 1f)]
    [InlineData(true, false, 800, 800f / 1024f)]
    [InlineData(false, false, 1280, 1f)]
    public void The_panel_scales_to_its_reference_width_when_asked(bool scale, bool onlyBigger, float screenWidth, float expected)
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("Debug").AddComponent<DebugPanel>();
        panel.m_scaleDebugPanel = scale;
        panel.m_onlyScaleForBiggerScreens = onlyBigger;
        Assert.Equal(expected, panel.GuiScale(screenWidth), 5);
    }

    [Fact]
    public void Slimmer_and_chunkier_change_the_reference_width_by_a_third_and_a_quarter_and_the_skin_gives_the_styles()
    {
        using var host = new HeadlessHost();
        var input = new ScriptedUiInput();
        IUiInputSource previous = UiInput.Source;
        UiInput.Source = input;
        try
        {
            // Five styles are needed because the panel picks them by index, and the asserts below
            // reach index 4.
            var skin = new DebugGuiSkin { CustomStyles = Enumerable.Range(0, 5).Select(_ => new DebugGuiStyle()).ToArray() };
            var o = new SceneObject("Debug");
            var panel = o.AddComponent<DebugPanel>();
            panel.m_debugSkin = skin;
            panel.m_scaleDebugPanel = true;
            panel.m_onlyScaleForBiggerScreens = false;
            // A panel starts (and takes its styles) once something enables it.
            panel.Enabled = true;
            host.Step();
            Assert.Same(skin.CustomStyles[0], panel.TopOpenButtonStyle);
            Assert.Same(skin.CustomStyles[2], panel.CloseButtonStyle);
            Assert.Same(skin.CustomStyles[4], panel.TitleStyle);
            panel.Open();

            void Click(float windowX, float windowY)
            {
                // windowY counts down from the top while the mouse position counts up from the
                // bottom, so y is flipped.
                input.MousePosition = new System.Numerics.Vector2(windowX, UiScreen.Height - windowY);
                input.Press();
                // Press and release each get their own frame, so that the GUI sees the button go
                // down and then up.
                host.Step();
                input.Release();
                host.Step();
            }

            // The buttons are 200 x 50 at the top corners of the panel, drawn at the panel's scale.
            float scale = panel.GuiScale(UiScreen.Width);
            Click(100 * scale, 25 * scale);
            // The left button widens the reference by a third: 1024 * 4 / 3 = 1365.33, with the
            // fraction dropped.
            Assert.Equal(1365, panel.m_screenWidth);
            // The reference width has just changed, so the old scale would put the next click in
            // the wrong place.
            scale = panel.GuiScale(UiScreen.Width);
            Click(UiScreen.Width - 100 * scale, 25 * scale);
            // The right button takes off a quarter: 1365 * 3 / 4 = 1023.75, cut to 1023. The two
            // buttons therefore do not quite undo each other.
            Assert.Equal(1023, panel.m_screenWidth);
            Assert.True(DebugPanel.IsVisible);
        }
        finally
        {
            UiInput.Source = previous;
        }
    }

    [Fact]
    public void A_section_that_throws_shows_the_two_error_labels_and_the_later_sections_still_draw()
    {
        using var host = new HeadlessHost();
        using var expected = ExpectLog.Exception("the section broke");
        var panel = new SceneObject("Debug").AddComponent<DebugPanel>();
        string drawn = "";
        bool laterDrawn = false;
        panel.RegisterSection("Broken", 1, () =>
        {
            // The throw comes with this horizontal group still open, so the panel has to recover
            // the layout before it draws the next section.
            DebugGui.BeginHorizontal();
            DebugGui.Label("half way");
            throw new InvalidOperationException("the section broke");
        });
        panel.RegisterSection("After", 2, () =>
        {
            laterDrawn = true;
            // Taking the commands from inside the later section captures what was drawn before it
            // in the frame, including the error labels of the broken one.
            drawn = DrawnText(DebugGui.TakeCommands());
        });
        // Sections are registered closed, so they are opened here for their callbacks to run.
        foreach (var section in panel.Sections) section.bOpened = true;
        panel.Enabled = true;
        panel.Open();
        host.Step(20);

        Assert.True(laterDrawn);
        Assert.Contains(NoSpaces(DebugPanel.k_errorLabel), drawn);
        Assert.Contains(NoSpaces("the section broke"), drawn);
        Assert.True(panel.TransitionScale > 0);
    }

    [Fact]
    public void The_frame_rate_is_the_mean_of_the_samples_so_far_coloured_towards_the_good_rate()
    {
        using var host = new HeadlessHost();
        var counter = new SceneObject("Fps").AddComponent<DebugFpsCounter>();
        counter.Enabled = false;
        counter.m_goodFps = 64;
        counter.m_colorGradient = new ColourGradient((0f, new Colour(1, 0, 0)), (1f, new Colour(0, 1, 0)));

        // Frame times a float holds exactly, so the whole frame rates are exact too.
        counter.AddSample(1f / 64);
        counter.AddSample(1f / 16);
        // The mean is taken over rates, not frame times: (64 + 16) / 2 = 40, whereas averaging the
        // two times would give 25.6.
        Assert.Equal("40", counter.m_fpsText);
        // The gradient position is the mean over the good rate, 40 / 64 = 0.625.
        Assert.Equal(Colour.Lerp(new Colour(1, 0, 0), new Colour(0, 1, 0), 40f / 64), counter.m_textColour);
        // A full buffer of new samples pushes out both earlier ones. The mean is then 128, twice
        // the good rate, and the colour stays at the gradient's end.
        for (int i = 0; i < DebugFpsCounter.BUFFER_SIZE; i++) counter.AddSample(1f / 128);
        Assert.Equal("128", counter.m_fpsText);
        Assert.Equal(new Colour(0, 1, 0), counter.m_textColour);
    }

    [Fact]
    public void The_counter_samples_every_tenth_of_a_second_of_game_time_and_rests_while_paused()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.05f });
        var counter = new SceneObject("Fps").AddComponent<DebugFpsCounter>();
        // Two frames of 0.05 s reach the 0.1 s interval, and 1 / 0.05 gives the 20 shown.
        host.Step(2);
        Assert.Equal("20", counter.m_fpsText);
        Time.TimeScale = 0;
        string before = counter.m_fpsText;
        // With a time scale of 0 no game time builds up, so ten frames leave the text alone.
        host.Step(10);
        Assert.Equal(before, counter.m_fpsText);
        Time.TimeScale = 1;
    }

    /// <summary>
    /// Faces run from 0 to 5; an index just outside either end gives a name instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(0, "Right (+X)")]
    [InlineData(5, "Back (-Z)")]
    [InlineData(6, "Unknown")]
    [InlineData(-1, "Unknown")]
    public void Cube_map_faces_have_their_names(int face, string name) => Assert.Equal(name, DebugCubemap.GetFaceName(face));
}
