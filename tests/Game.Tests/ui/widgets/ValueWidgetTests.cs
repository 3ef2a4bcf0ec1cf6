/*
 * Checks widgets that turn a dictionary value into something visible: a fill, position, colour,
 * scale, tween or scroll. A test starts the host, makes a WidgetRig and creates a widget through
 * it. The before callback adds the component that the widget drives, and the set-up callback fills
 * the widget's own fields, both while the object is inactive. rig.Set then pushes a value and the
 * test reads the driven component. Tests that depend on time fix FrameTime and count steps, so
 * that elapsed time is a known sum.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;
using Kerbside.TestSupport;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public sealed class ValueWidgetTests
{
    /// <summary>
    /// Values outside the source range stop at its ends, and an empty range (4 to 4) gives the
    /// start of the fill range. 7.5 lies halfway from 5 to 10, so the fill is 0.2 + 0.5 x 0.8 =
    /// 0.6. Either range may run backwards, and numbers may arrive as text.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0f, 10f, 0f, 1f, 0.25f)]
    [InlineData(12, 0f, 10f, 0f, 1f, 1f)]
    [InlineData(-3, 0f, 10f, 0f, 1f, 0f)]
    [InlineData(5, 4f, 4f, 0.2f, 1f, 0.2f)]
    [InlineData(7.5, 5f, 10f, 0.2f, 1f, 0.6f)]
    [InlineData("7.5", 10f, 5f, 1f, 0f, 0.5f)]
    public void A_fill_is_the_value_s_place_in_the_source_range_mapped_onto_the_fill_range(object value, float sourceFrom, float sourceTo, float from, float to, float fill)
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        Image image = rig.Widget<DD_SetImageFillAmount>("v", w =>
        {
            w.m_sourceFrom = sourceFrom;
            w.m_sourceTo = sourceTo;
            w.m_from = from;
            w.m_to = to;
        }, o => o.AddComponent<Image>().Type = ImageType.Filled).GetComponent<Image>()!;
        rig.Set("v", value);
        Assert.Equal(fill, image.FillAmount, 4);
    }

    [Fact]
    public void A_fill_on_an_image_that_is_not_filled_is_logged_and_set_all_the_same()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        // The image keeps its default type, which is not Filled; the set below must log the error
        // and still write the fill.
        Image image = rig.Widget<DD_SetImageFillAmount>("v", before: o => o.AddComponent<Image>()).GetComponent<Image>()!;
        using (ExpectLog.Error("TweenFill currently supports Images set to type Filled"))
        {
            rig.Set("v", 0.5);
        }
        Assert.Equal(0.5f, image.FillAmount);
    }

    [Fact]
    public void A_moving_fill_sets_its_first_value_at_once_and_moves_to_the_next_over_its_time()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        var rig = new WidgetRig();
        Image image = rig.Widget<DD_InterpImageFillAmount>("v", before: o => o.AddComponent<Image>().Type = ImageType.Filled).GetComponent<Image>()!;
        rig.Set("v", 0.2);
        Assert.Equal(0.2f, image.FillAmount, 4);
        rig.Set("v", 0.7);
        host.Step(2);
        // After 0.2 seconds the fill must lie clearly between 0.2 and 0.7, which rules out both a
        // jump and a standstill. The range is wide so that the test does not fix the exact curve.
        Assert.InRange(image.FillAmount, 0.25f, 0.55f);
        host.Step(5);
        Assert.Equal(0.7f, image.FillAmount, 4);
    }

    /// <summary>
    /// The fill is one minus the time left over the stretch, held between 0 and 1: 50 seconds left
    /// of 100 gives 0.5. Without a max_time the stretch is 1 second, and a shorter one such as 0.2
    /// also counts as 1, so half a second left gives 0.5 in both rows.
    /// </summary>
    [Theory]
    [InlineData(150, 100f, 0f)]
    [InlineData(50, 100f, 0.5f)]
    [InlineData(-5, 100f, 1f)]
    [InlineData(0.5, null, 0.5f)]
    [InlineData(0.5, 0.2f, 0.5f)]
    public void A_time_fill_grows_over_the_last_stretch_before_the_finish(double secondsBefore, float? maxTime, float fill)
    {
        using var host = new HeadlessHost();
        ServerTime clock = new SceneObject("Clock").AddComponent<ServerTime>();
        double device = ServerTime.GetSystemClockCurrentUtcTime();
        clock.SetServerTimestamp(1_800_000_000, device, device, "test");
        var rig = new WidgetRig();
        // Stored before the widget exists, so the stretch is already known when the finish time
        // arrives.
        if (maxTime is { } max) rig.Dictionary.SetVariable("max_time", max, false);
        Image image = rig.Widget<DD_SetFillToTimeProgress>("finish", before: o => o.AddComponent<Image>().Type = ImageType.Filled).GetComponent<Image>()!;
        rig.Set("finish", 1_800_000_000 + secondsBefore);
        Assert.Equal(fill, image.FillAmount, 4);
    }

    [Fact]
    public void Anchors_take_vectors_and_floats_and_report_anything_else()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        RectTransform rect = rig.Widget<DD_SetAnchoredPosition>("p", w =>
        {
            w.m_capToBounds = true;
            w.m_capMin = new Vector2(0.1f, 0.1f);
            w.m_capMax = new Vector2(0.9f, 0.9f);
        }).GetComponent<RectTransform>()!;
        // A non-zero offset is put in first, so that the zero checked below must come from the
        // widget.
        rect.AnchoredPosition = new Vector2(5, 5);
        rig.Set("p", 0.5f);
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.AnchorMax);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        // The vector's x of 2 is capped to 0.9 and its y of -1 to 0.1; z plays no part.
        rig.Set("p", new Vector3(2, -1, 0));
        Assert.Equal(new Vector2(0.9f, 0.1f), rect.AnchorMin);
        using (ExpectLog.Error("Unknown type passed to DD_SetAnchoredPosition 0.25"))
        {
            // This 0.25 is a double, not a float, and so counts as an unknown type; the anchors
            // keep their last values.
            rig.Set("p", 0.25);
        }
        Assert.Equal(new Vector2(0.9f, 0.1f), rect.AnchorMin);
    }

    /// <summary>
    /// Missing parts become 0, spaces around a number are ignored and a fourth part is dropped. One
    /// unreadable part rejects the whole text, so "1, x" does not even set x.
    /// </summary>
    [Theory]
    [InlineData("1, 2", 1f, 2f, 0f, true)]
    [InlineData("3", 3f, 0f, 0f, true)]
    [InlineData("1, x", 0f, 0f, 0f, false)]
    [InlineData(" 1 ,2,3,4", 1f, 2f, 3f, true)]
    public void A_local_position_reads_comma_separated_text(string text, float x, float y, float z, bool set)
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        DD_SetLocalPosition widget = rig.Widget<DD_SetLocalPosition>("p");
        // No row expects 9 from its text, so finding (9, 9, 9) afterwards proves that nothing was
        // written.
        widget.Transform.LocalPosition = new Vector3(9, 9, 9);
        rig.Set("p", text);
        Assert.Equal(set ? new Vector3(x, y, z) : new Vector3(9, 9, 9), widget.Transform.LocalPosition);
        rig.Set("p", new Vector2(4, 5));
        Assert.Equal(new Vector3(4, 5, 0), widget.Transform.LocalPosition);
        using (ExpectLog.Error("Unknown type passed to DD_SetLocalPosition "))
        {
            // Null is reported as an unknown type, and the message has nothing after its last
            // space.
            rig.Set("p", null);
        }
    }

    [Fact]
    public void Appearance_values_reach_alpha_colour_group_slider_button_mask_and_scale()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        // Two widgets listen to "alpha" and two to "on", so a single set must reach both listeners
        // of a name.
        Image alpha = rig.Widget<DD_SetWidgetAlpha>("alpha", before: o => o.AddComponent<Image>().Colour = new Colour(1, 0, 0)).GetComponent<Image>()!;
        Image colour = rig.Widget<DD_SetWidgetColor>("colour", before: o => o.AddComponent<Image>()).GetComponent<Image>()!;
        CanvasGroup group = rig.Widget<DD_SetCanvasGroupAlpha>("alpha", before: o => o.AddComponent<CanvasGroup>()).GetComponent<CanvasGroup>()!;
        Slider slider = rig.Widget<DD_SetSlider>("slider", before: o => o.AddComponent<Slider>()).GetComponent<Slider>()!;
        Button button = rig.Widget<DD_SetButtonInteractable>("on", before: o => o.AddComponent<Button>()).GetComponent<Button>()!;
        RectMask mask = rig.Widget<DD_EnableMask>("on", before: o => o.AddComponent<RectMask>()).GetComponent<RectMask>()!;
        DD_LerpScale scale = rig.Widget<DD_LerpScale>("k", w =>
        {
            w.m_fromScale = Vector3.One;
            w.m_toScale = new Vector3(3, 3, 1);
        });

        rig.Set("alpha", 0.25);
        // The list mixes doubles and a long, and the widget has to convert both kinds.
        rig.Set("colour", new List<object?> { 0.0, 1L, 0.5, 1.0 });
        rig.Set("slider", "0.75");
        rig.Set("on", "False");
        // 2 is held at 1, so the scale stops at m_toScale; without that limit it would reach (5,
        // 5, 1).
        rig.Set("k", 2.0);
        Assert.Equal(new Colour(1, 0, 0, 0.25f), alpha.Colour);
        Assert.Equal(new Colour(0, 1, 0.5f, 1), colour.Colour);
        Assert.Equal(0.25f, group.Alpha);
        Assert.Equal(0.75f, slider.Value);
        Assert.False(button.Interactable);
        Assert.False(mask.Enabled);
        Assert.Equal(new Vector3(3, 3, 1), scale.Transform.LocalScale);
        // A null leaves the group at the alpha it had.
        rig.Set("alpha", null);
        Assert.Equal(0.25f, group.Alpha);
    }

    [Fact]
    public void A_tween_run_to_a_time_ends_then_and_replays_over_what_is_left_when_enabled_again()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.25f });
        var rig = new WidgetRig();
        DD_RunTweenerToTime widget = rig.Widget<DD_RunTweenerToTime>("t", before: o =>
        {
            o.AddComponent<Image>();
            // The tween starts disabled, so finding it enabled later shows that the widget started
            // it.
            o.AddComponent<TweenAlpha>().Enabled = false;
        });
        TweenAlpha tween = widget.GetComponent<TweenAlpha>()!;
        // The value is a point in game time, not a length; the widget takes the current time from
        // it to get the duration of 2.
        rig.Set("t", Time.GameTime + 2f);
        Assert.Equal(2f, tween.duration, 3);
        Assert.True(tween.Enabled);
        // Four frames of 0.25 use up 1 of the 2 seconds, so enabling the widget again must leave a
        // duration of 1.
        host.Step(4);
        widget.Enabled = false;
        widget.Enabled = true;
        Assert.Equal(1f, tween.duration, 3);
        // Two more seconds carry the time past the end. Enabling the widget then must leave the
        // duration as it was, not set a zero or negative one.
        host.Step(8);
        float before = tween.duration;
        widget.Enabled = false;
        widget.Enabled = true;
        Assert.Equal(before, tween.duration);

        DD_RunTweenerToTime bare = rig.Widget<DD_RunTweenerToTime>("t2");
        using (ExpectLog.Error("No UITweener on DD_RunTweenerToTime"))
        {
            rig.Set("t2", 5f);
        }
    }

    /// <summary>
    /// Makes a list 100 high with content 500 high, which leaves 400 to scroll. The before callback
    /// runs inside rig.Widget, so both locals are filled by the time they are returned.
    /// </summary>
    private static ScrollView ScrollList(WidgetRig rig, out RectTransform content, Action<DD_ScrollContents>? setUp = null)
    {
        ScrollView? scroll = null;
        RectTransform? inner = null;
        rig.Widget<DD_ScrollContents>("scroll", setUp, o =>
        {
            o.GetComponent<RectTransform>()!.Place(UiAnchor.Centre, Vector2.Zero, new Vector2(200, 100));
            scroll = o.AddComponent<ScrollView>();
            inner = UiObjects.Create<RectTransform>("Content", o.Transform);
            inner.Place(UiAnchor.StretchTop, Vector2.Zero, new Vector2(0, 500));
            scroll.Content = inner;
            scroll.Horizontal = false;
            // Without inertia the view does not coast on by itself, so movement seen by the tests
            // comes from the scripted scroll.
            scroll.Inertia = false;
        });
        content = inner!;
        return scroll!;
    }

    [Fact]
    public void A_scripted_scroll_runs_top_to_bottom_along_the_sine_curve_and_a_new_one_replaces_it()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        var rig = new WidgetRig();
        ScrollView scroll = ScrollList(rig, out _, w => w.m_duration = 1f);
        rig.Set("scroll", 1);
        var positions = new List<float>();
        // Fourteen frames of 0.1 seconds outlast the 1 second scroll, so the last sample is taken
        // at rest.
        for (int i = 0; i < 14; i++)
        {
            host.Step();
            positions.Add(scroll.VerticalNormalisedPosition);
        }
        Assert.Equal(0f, positions[^1], 3);
        // The curve starts slowly: an even run would already be at 0.8 after two frames.
        Assert.True(positions[1] > 0.9f, string.Join(" ", positions));
        Assert.Equal(positions.OrderByDescending(p => p), positions);

        rig.Set("scroll", 2);
        host.Step(3);
        float midway = scroll.VerticalNormalisedPosition;
        rig.Set("scroll", 3);
        host.Step(2);
        // 1 is the top and 0 the bottom. A scroll that merely carried on would be lower than
        // midway, so a higher position shows the restart.
        Assert.True(scroll.VerticalNormalisedPosition > midway, "the second scroll starts again from the top: " + scroll.VerticalNormalisedPosition + " after " + midway);
        host.Step(20);
        Assert.Equal(0f, scroll.VerticalNormalisedPosition, 3);
    }

    [Fact]
    public void A_press_on_the_list_stops_the_scroll()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        var rig = new WidgetRig();
        ScrollView scroll = ScrollList(rig, out _, w => w.m_startAtBottom = true);
        rig.Set("scroll", 1);
        host.Step(4);
        scroll.GetComponent<DD_ScrollContents>()!.OnPointerDown(new PointerData(null));
        float stopped = scroll.VerticalNormalisedPosition;
        host.Step(10);
        Assert.Equal(stopped, scroll.VerticalNormalisedPosition);
        // Rules out a scroll that had not begun or had already finished, either of which would
        // pass the equality check above.
        Assert.InRange(stopped, 0.01f, 0.99f);
    }
}
