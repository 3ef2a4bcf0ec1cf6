/*
 * Checks widgets that compare a data variable with a list of states and change a component to
 * suit: visibility, colour, sprite, position, toggle, child or tween. Each test opens a
 * HeadlessHost, builds a WidgetRig, adds widgets bound to a variable and writes values with
 * rig.Set, then reads the component, in nearly all cases without stepping a frame. The second
 * callback given to rig.Widget adds what the widget needs on its object before the widget itself.
 * Switcher does this for the tests that drive a SimpleStateMachine.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public sealed class StateWidgetTests
{
    /// <summary>
    /// Values are compared as text and by case: the number 3 matches the entry "3", but "B" does
    /// not match "b". Null counts as unlisted, which hides the activating widget's object and shows
    /// the disabling one's.
    /// </summary>
    [Theory]
    [InlineData("b", true)]
    [InlineData("B", false)]
    [InlineData("c", false)]
    [InlineData(null, false)]
    [InlineData(3, true)]
    public void Activate_and_disable_by_state_are_opposites_and_null_hides_or_shows(object? value, bool listed)
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        DD_ActivateIfEqualsState activate = rig.Widget<DD_ActivateIfEqualsState>("s", w => w.m_states.AddRange(["a", "b", "3"]));
        DD_DisableIfEqualsState disable = rig.Widget<DD_DisableIfEqualsState>("s", w => w.m_states.AddRange(["a", "b", "3"]));
        // This one leaves its object active and changes only the Button, so the Button has to be
        // on the object first.
        DD_SetButtonInteractableIfEqualsState button = rig.Widget<DD_SetButtonInteractableIfEqualsState>("s", w => w.m_states.AddRange(["a", "b", "3"]), o => o.AddComponent<Button>());
        rig.Set("s", value);
        Assert.Equal(listed, activate.SceneObject.ActiveSelf);
        Assert.Equal(!listed, disable.SceneObject.ActiveSelf);
        Assert.Equal(listed, button.GetComponent<Button>()!.Interactable);
    }

    /// <summary>
    /// Red is 1 in each expected colour, so only green and blue are passed. The last two rows
    /// expect 0.9, the alpha default set below, and white, which the colour widgets use when no
    /// default is given.
    /// </summary>
    [Theory]
    [InlineData("on", 0.25f, 1f, 0f)]
    [InlineData("off", 0.5f, 0f, 1f)]
    [InlineData("other", 0.9f, 1f, 1f)]
    [InlineData(null, 0.9f, 1f, 1f)]
    public void Alpha_and_colours_come_from_the_first_matching_entry_or_the_default(string? state, float alpha, float green, float blue)
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        CanvasGroup group = rig.Widget<DD_SetAlphaByState>("s", w =>
        {
            // "on" is listed twice, and the expected 0.25 shows that the first entry wins over the
            // later alpha of 0.
            w.m_states = [new() { m_state = "on", m_alpha = 0.25f }, new() { m_state = "off", m_alpha = 0.5f }, new() { m_state = "on", m_alpha = 0 }];
            w.m_default = 0.9f;
        }, o => o.AddComponent<CanvasGroup>()).GetComponent<CanvasGroup>()!;
        Image image = rig.Widget<DD_SetWidgetColorByState>("s", w =>
        {
            w.m_states = [new() { m_state = "on", m_color = new Colour(1, 1, 0) }, new() { m_state = "off", m_color = new Colour(1, 0, 1) }];
        }, o => o.AddComponent<Image>()).GetComponent<Image>()!;
        Outline outline = rig.Widget<DD_SetOutlineColorByState>("s", w =>
        {
            w.m_states = [new() { m_state = "on", m_color = new Colour(1, 1, 0) }, new() { m_state = "off", m_color = new Colour(1, 0, 1) }];
        }, o => { o.AddComponent<Image>(); o.AddComponent<Outline>(); }).GetComponent<Outline>()!;
        VerticalGradient gradient = rig.Widget<DD_SetGradientByState>("s", w =>
        {
            w.m_states = [new() { m_state = "on", m_gradient = new() { m_top = new Colour(1, 1, 0), m_bottom = new Colour(0, 0, 0) } },
                new() { m_state = "off", m_gradient = new() { m_top = new Colour(1, 0, 1), m_bottom = new Colour(0, 0, 0) } }];
        }, o => { o.AddComponent<Image>(); o.AddComponent<VerticalGradient>(); }).GetComponent<VerticalGradient>()!;
        rig.Set("s", state);
        Assert.Equal(alpha, group.Alpha);
        Assert.Equal(new Colour(1, green, blue), image.Colour);
        Assert.Equal(new Colour(1, green, blue), outline.EffectColour);
        Assert.Equal(new Colour(1, green, blue), gradient.Top);
    }

    [Fact]
    public void Sprites_positions_sizes_and_materials_follow_the_state()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        var red = new Sprite("red", new UiTexture("red", 4, 4));
        var blank = new Sprite("blank", new UiTexture("blank", 4, 4));
        Image image = rig.Widget<DD_SetImageByState>("s", w =>
        {
            w.m_states = [new() { m_state = "hot", m_sprite = red }];
            w.m_defaultSprite = blank;
        }, o => o.AddComponent<Image>()).GetComponent<Image>()!;
        // This widget has no default sprite, so an unlisted state leaves the texture it last set.
        // The Image above has one and changes to it.
        RawImage raw = rig.Widget<DD_SetImageByState>("s", w => w.m_states = [new() { m_state = "hot", m_sprite = red }], o => o.AddComponent<RawImage>()).GetComponent<RawImage>()!;
        DD_SetPositionByState position = rig.Widget<DD_SetPositionByState>("s", w =>
        {
            w.m_positions.Add(new() { m_state = "hot", m_position = new Vector3(1, 2, 3) });
            w.m_defaultPosition = new Vector3(-1, 0, 0);
        });
        RectTransform size = rig.Widget<DD_SetRectSizeByState>("s", w =>
        {
            w.m_states.Add(new() { m_state = "hot", m_size = new Vector2(40, 30) });
            w.m_defaultSize = new Vector2(10, 10);
            w.m_controlY = false;
        }).GetComponent<RectTransform>()!;
        // The height is set by hand after the widget exists. With m_controlY off, neither the
        // entry's 30 nor the default's 10 may replace this 77.
        size.SetSizeWithCurrentAnchors(RectAxis.Vertical, 77);

        rig.Set("s", "hot");
        Assert.Same(red, image.Sprite);
        Assert.Same(red.Texture, raw.Texture);
        Assert.Equal(new Vector3(1, 2, 3), position.Transform.LocalPosition);
        Assert.Equal(new Vector2(40, 77), size.Rect.Size);

        rig.Set("s", "cold");
        Assert.Same(blank, image.Sprite);
        Assert.Same(red.Texture, raw.Texture);
        Assert.Equal(new Vector3(-1, 0, 0), position.Transform.LocalPosition);
        Assert.Equal(new Vector2(10, 77), size.Rect.Size);
    }

    [Fact]
    public void A_toggle_mapping_switches_its_toggle_on_and_every_other_off()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        Toggle[] toggles = [.. Enumerable.Range(0, 3).Select(i => UiObjects.Create<Toggle>("t" + i, rig.Canvas.Transform))];
        // All start on, so each toggle that ends up off was switched off by the widget.
        foreach (Toggle t in toggles) t.IsOn = true;
        rig.Widget<DD_SetToggle>("tab", w => w.m_mappings.AddRange(toggles.Select((t, i) => new DD_SetToggle.Mapping { m_id = "tab" + i, m_toggle = t })));

        rig.Set("tab", "tab1");
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // An id with no mapping is not ignored: it turns off the toggle that was on as well.
        rig.Set("tab", "none");
        Assert.Equal([false, false, false], toggles.Select(t => t.IsOn));
    }

    /// <summary>
    /// Builds a state machine whose states are child objects named after the given strings, with a
    /// T widget bound to variable "s" beside it. The children are made first, then the machine,
    /// then the widget, so each finds what it works on already there.
    /// </summary>
    private static SimpleStateMachine Switcher<T>(WidgetRig rig, Action<T> setUp, params string[] states) where T : UIDataDictionaryListener, new()
    {
        T widget = rig.Widget<T>("s", setUp, o =>
        {
            foreach (string state in states) new SceneObject(state).Transform.SetParent(o.Transform, keepWorldPose: false);
            o.AddComponent<SimpleStateMachine>();
        });
        return widget.GetComponent<SimpleStateMachine>()!;
    }

    /// <summary>
    /// The three steps are tried in order. "open" goes through the mapping to "Shown"; "Locked" has
    /// no mapping but is the name of a state, so it is used as it is; "unknown" and null are
    /// neither and give the default.
    /// </summary>
    [Theory]
    [InlineData("open", "Shown")]
    [InlineData("Locked", "Locked")]
    [InlineData("unknown", "Hidden")]
    [InlineData(null, "Hidden")]
    public void A_state_switcher_maps_names_falls_back_to_its_own_states_then_the_default(string? value, string shown)
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        SimpleStateMachine machine = Switcher<DD_SetSimpleStateMachine>(rig, w =>
        {
            w.m_mappings = [new() { m_source = "open", m_target = "Shown" }];
            w.m_default = "Hidden";
        }, "Shown", "Hidden", "Locked");
        host.Step();
        rig.Set("s", value);
        Assert.True(machine.IsState(shown));
        // Comparing the whole list of active children also proves that the other states are
        // hidden, not just that the right one is shown.
        Assert.Equal([shown], machine.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name));
    }

    /// <summary>
    /// The tests run in list order, above 10 and then above 0, so 15 passes both but takes "high".
    /// 0 is not above 0 and falls to the default, as null does. 10.5 keeps its fraction: cut to 10
    /// it would give "low".
    /// </summary>
    [Theory]
    [InlineData(15, "high")]
    [InlineData(5, "low")]
    [InlineData(0, "none")]
    [InlineData(10.5, "high")]
    [InlineData(null, "none")]
    public void Numeric_tests_pick_the_first_that_holds(object? value, string shown)
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        SimpleStateMachine machine = Switcher<DD_SetSimpleStateFromVariableTest>(rig, w =>
        {
            // The higher threshold has to come first; with the order reversed, 15 would stop at
            // "low".
            w.m_tests.Add(new() { m_type = DD_SetSimpleStateFromVariableTest.TestType.GreaterThan, m_targetThreshold = 10, m_state = "high" });
            w.m_tests.Add(new() { m_type = DD_SetSimpleStateFromVariableTest.TestType.GreaterThan, m_targetThreshold = 0, m_state = "low" });
            w.m_defaultState = "none";
        }, "high", "low", "none");
        rig.Set("s", value);
        Assert.True(machine.IsState(shown));
    }

    /// <summary>
    /// Holds is called directly, with no host or rig. The last row casts a number outside the named
    /// test types, and such a type does not hold, whatever the two values are here.
    /// </summary>
    [Theory]
    [InlineData(DD_SetSimpleStateFromVariableTest.TestType.Equal, 2, 2, true)]
    [InlineData(DD_SetSimpleStateFromVariableTest.TestType.NotEqual, 2, 2, false)]
    [InlineData(DD_SetSimpleStateFromVariableTest.TestType.GreaterThanOrEqual, 2, 2, true)]
    [InlineData(DD_SetSimpleStateFromVariableTest.TestType.LessThan, 1, 2, true)]
    [InlineData(DD_SetSimpleStateFromVariableTest.TestType.LessThanOrEqual, 3, 2, false)]
    [InlineData((DD_SetSimpleStateFromVariableTest.TestType)9, 3, 2, false)]
    public void Each_test_type_compares_the_value_with_the_threshold(DD_SetSimpleStateFromVariableTest.TestType type, float v, float threshold, bool holds) =>
        Assert.Equal(holds, DD_SetSimpleStateFromVariableTest.Holds(type, v, threshold));

    /// <summary>
    /// Slots run left to right in rows of three, with the row above the range first: 4 is inside, 1
    /// above, 7 below, 3 left and 5 right. The edges are not symmetrical. In x the minimum counts
    /// as outside and the maximum as inside, so 0.0 gives 3 and 1.0 gives 4; in y it is the other
    /// way round, so 1.0 gives 1 and 0.0 stays inside.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 4)]
    [InlineData(1.5f, 0.5f, 5)]
    [InlineData(-0.2f, -0.1f, 6)]
    [InlineData(0.5f, 1.0f, 1)]
    [InlineData(1.0f, 0.0f, 4)]
    [InlineData(1.0f, -0.5f, 7)]
    [InlineData(0.0f, 0.5f, 3)]
    public void A_position_picks_one_of_nine_slots(float x, float y, int slot)
    {
        Assert.Equal(slot, DD_SetStateIfPositionOutOfRange.Slot(new Vector2(x, y), Vector2.Zero, Vector2.One));
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        string[] names = [.. Enumerable.Range(0, 9).Select(i => "slot" + i)];
        // No bounds are set on the widget, so its own defaults have to give the same slot as the 0
        // to 1 range passed to Slot above.
        SimpleStateMachine machine = Switcher<DD_SetStateIfPositionOutOfRange>(rig, w => w.m_states = names, names);
        // A value that is not a vector must not throw or stop the next one from working.
        rig.Set("s", "not a vector");
        // The z of 9 lies far outside the range and must not affect the slot.
        rig.Set("s", new Vector3(x, y, 9));
        Assert.True(machine.IsState("slot" + slot));
    }

    [Fact]
    public void A_child_is_made_once_in_its_state_and_destroyed_in_any_other()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        var template = new SceneObject("Badge");
        template.SetActive(false);
        DD_InstantiateChildOnState widget = rig.Widget<DD_InstantiateChildOnState>("s", w =>
        {
            w.m_state = "new";
            w.m_template = template;
            w.m_orderAtBegining = true;
        }, o => new SceneObject("Existing").Transform.SetParent(o.Transform, keepWorldPose: false));
        rig.Set("s", "new");
        // The repeated value must not make a second copy, so the count below is the existing child
        // plus one.
        rig.Set("s", "new");
        Assert.Equal(2, widget.Transform.ChildCount);
        Assert.Same(widget.Child, widget.Transform.GetChild(0).SceneObject);
        // The copy is the template's: an inactive template gives an inactive child.
        Assert.False(widget.Child!.ActiveSelf);
        // Leaving the state clears Child at once, and a later return to "new" makes a fresh copy
        // that follows the template's active flag at that time.
        rig.Set("s", "old");
        Assert.Null(widget.Child);
        template.SetActive(true);
        rig.Set("s", "new");
        Assert.True(widget.Child!.ActiveSelf);
    }

    [Fact]
    public void Tweens_are_played_for_the_matching_state_and_disabled_for_the_others_or_sampled_at_their_points()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        // Makes a disabled fade from 0 to 1 on its own Image. Because it starts disabled, a tween
        // found enabled later was started by the widget, and its value equals the point it is
        // sampled at.
        TweenAlpha Tween(string name)
        {
            TweenAlpha t = UiObjects.Create<Image>(name, rig.Canvas.Transform).SceneObject.AddComponent<TweenAlpha>();
            t.from = 0;
            t.to = 1;
            t.Enabled = false;
            return t;
        }
        TweenAlpha on = Tween("on"), off = Tween("off");
        rig.Widget<DD_TriggerTweenersByState>("s", w =>
        {
            w.m_states.Add(new() { m_state = "a", m_tweens = [on] });
            w.m_states.Add(new() { m_state = "b", m_tweens = [off] });
        });
        // Switched on by hand so that the widget has a running tween to stop when state "a" is
        // chosen.
        off.Enabled = true;
        rig.Set("s", "a");
        Assert.True(on.Enabled);
        Assert.False(off.Enabled);
        // No frame has passed since the state was set, so the tween is still at its beginning.
        Assert.Equal(0f, on.tweenFactor);

        TweenAlpha sampled = Tween("sampled");
        rig.Widget<DD_SampleTweenersByState>("p", w =>
        {
            w.m_states.Add(new() { m_state = "half", m_tweens = [new() { m_tweener = sampled, m_normalisedT = 0.5f }] });
            // A second entry for the same state would sample the end point; the expected 0.5 shows
            // that it is not applied.
            w.m_states.Add(new() { m_state = "half", m_tweens = [new() { m_tweener = sampled, m_normalisedT = 1f }] });
        });
        rig.Set("p", "half");
        Assert.Equal(0.5f, sampled.value, 3);
        // An unlisted state samples nothing, so the value stays where the last match put it.
        rig.Set("p", "none");
        Assert.Equal(0.5f, sampled.value, 3);
    }
}
