/*
 * Drives a transparent strip laid over three buttons with scripted mouse input, and checks which
 * button shows as pressed and which gets the click. The constructor builds the scene in a headless
 * host and steps it once; the tests then change the input and step a frame so that the UI sees the
 * change. Pressed() reads the state of the moment, while m_clicks gathers button names in click
 * order over the whole test.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

/// <summary>A strip laid over three buttons in a row (each 100 pixels wide), driven by the mouse.</summary>
public sealed class DragClickAreaTests : IDisposable
{
    private readonly HeadlessHost m_host = new(new HeadlessOptions { ScreenWidth = 800, ScreenHeight = 600 });
    private readonly ScriptedUiInput m_input = new();
    private readonly Button[] m_buttons = new Button[3];
    private readonly List<string> m_clicks = new();
    private readonly DragClickArea m_strip;

    public DragClickAreaTests()
    {
        UiInput.Source = m_input;
        Canvas canvas = UiObjects.CreateCanvas("Canvas");
        UiObjects.CreateEventSystem();
        for (int i = 0; i < 3; i++)
        {
            Image face = UiObjects.Create<Image>("Button" + i, canvas.Transform);
            // Button i covers x from i * 100 to i * 100 + 100, so x = 150 lies in Button1 and x =
            // 250 in Button2.
            face.RectTransform.Place(UiAnchor.BottomLeft, new Vector2(i * 100, 0), new Vector2(100, 100));
            m_buttons[i] = face.SceneObject.AddComponent<Button>();
            // The listener captures a local declared inside the loop, so each button adds its own
            // name.
            string name = face.Name;
            m_buttons[i].OnClick.AddListener(() => m_clicks.Add(name));
        }
        Image strip = UiObjects.Create<Image>("Strip", canvas.Transform);
        strip.RectTransform.Place(UiAnchor.BottomLeft, Vector2.Zero, new Vector2(300, 100));
        strip.Colour = new Colour(1, 1, 1, 0);
        m_strip = strip.SceneObject.AddComponent<DragClickArea>();
        m_host.Step();
    }

    public void Dispose()
    {
        // The input source is static and would outlive this test, so it is put back here.
        UiInput.Reset();
        m_host.Dispose();
    }

    private void MoveTo(float x)
    {
        m_input.MousePosition = new Vector2(x, 50);
        m_host.Step();
    }

    /// <summary>
    /// One character per button from the left: "-X-" means that only the middle one is pressed.
    /// </summary>
    private string Pressed() => string.Concat(m_buttons.Select(b => b.IsPressed() ? "X" : "-"));

    [Fact]
    public void A_finger_sliding_across_the_row_presses_the_button_under_it_and_the_lift_clicks_only_the_last()
    {
        Assert.NotNull(m_strip.m_raycaster);
        MoveTo(50);
        m_input.Press();
        m_host.Step();
        Assert.Equal("X--", Pressed());

        var seen = new List<string>();
        // 70 and 90 stay in Button0, 150 and 190 lie in Button1, and 250 is in Button2, so the
        // samples cover both moving within a button and crossing an edge.
        foreach (float x in new[] { 70f, 90f, 150f, 190f, 250f })
        {
            MoveTo(x);
            seen.Add(Pressed());
        }
        Assert.Equal(["X--", "X--", "-X-", "-X-", "--X"], seen);

        m_input.Release();
        m_host.Step();
        Assert.Equal("---", Pressed());
        Assert.Equal(["Button2"], m_clicks);
    }

    [Fact]
    public void A_drag_that_leaves_all_buttons_releases_the_last_one_pressed_and_presses_nothing()
    {
        MoveTo(150);
        m_input.Press();
        m_host.Step();
        MoveTo(250);
        Assert.Equal("--X", Pressed());
        // x = 500 is beyond the strip's right edge at 300 but still on the 800 pixel screen.
        MoveTo(500);
        Assert.Equal("---", Pressed());
        Assert.Null(m_strip.m_active);

        m_input.Release();
        m_host.Step();
        Assert.Empty(m_clicks);
    }

    [Fact]
    public void A_tap_without_sliding_clicks_the_button_under_the_strip()
    {
        MoveTo(150);
        m_input.Press();
        m_host.Step();
        m_input.Release();
        m_host.Step();
        Assert.Equal(["Button1"], m_clicks);
    }

    [Fact]
    public void A_press_that_a_button_below_passes_back_to_the_strip_is_not_handled_again()
    {
        // Button1 hands the pointer-down back to the strip, which closes a loop from strip to
        // button to strip. The flag checked at the end must be clear again once the press is over.
        var back = m_buttons[1].SceneObject.AddComponent<KV.UIForwardPressEvents>();
        back.m_target = m_strip.SceneObject;
        back.m_pointerDown = true;
        MoveTo(150);
        m_input.Press();
        m_host.Step();
        Assert.Equal("-X-", Pressed());
        Assert.Same(m_buttons[1].SceneObject, m_strip.m_active);
        Assert.False(m_strip.m_isRecursing);
    }
}
