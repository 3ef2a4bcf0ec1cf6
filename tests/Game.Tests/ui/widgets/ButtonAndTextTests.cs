/*
 * Exercises the hold, simple and press buttons and the typewriter text reveal inside a headless
 * host, where the tests advance frames by calling Step. The hold button is driven by calling its
 * pointer handlers directly, while the simple and press buttons get theirs from a scripted pointer
 * that goes through a canvas and an event system. Pointer changes are followed by a Step before
 * the result is read, because the input is picked up during a frame. The wrapping test needs no
 * frames and calls the static Wrap with a placed label.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public sealed class ButtonAndTextTests
{
    [Theory]
    [InlineData(1.0f, 0.25f, 0)]   // held 1 s (half full), released: empty again after 0.25 s
    [InlineData(2.0f, 5f, 1)]      // held 2 s: triggers once and stays full
    public void A_hold_button_fills_and_empties_at_its_rates(float held, float afterRelease, int triggers)
    {
        // The fixed frame time turns seconds into whole steps: 1 s is 20 steps and 0.25 s is 5.
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.05f });
        var o = new SceneObject("Hold");
        // The object stays inactive until the dictionary, the button and the listener are in
        // place, so the button is first enabled with all of them present.
        o.SetActive(false);
        UIDataDictionary dd = o.AddComponent<UIDataDictionary>();
        HoldButton button = o.AddComponent<HoldButton>();
        int fired = 0;
        button.m_onTrigger.AddListener(() => fired++);
        o.SetActive(true);
        button.OnPointerDown(new PointerData(null));
        Assert.Equal(true, dd.GetVariable("is_holding", null));
        host.Step((int)MathF.Round(held / 0.05f));
        // A full gauge takes 2 s, so 1 s held gives 0.5 and 2 s gives 1.
        Assert.Equal(held / 2, button.Fill, 3);
        button.OnPointerUp(new PointerData(null));
        // Stops one step short of the expected end. In the first case the gauge falls from 0.5 to
        // 0 in 5 steps, so after 4 it must still be above zero, and the single step below empties
        // it.
        host.Step((int)MathF.Round(afterRelease / 0.05f) - 1);
        if (triggers == 0) Assert.True(button.Fill > 0);
        host.Step();
        // The trigger count doubles as the expected fill: an untriggered gauge ends at 0, a
        // triggered one stays at 1.
        Assert.Equal(triggers, button.Fill, 3);
        Assert.Equal(triggers, fired);
        Assert.Equal(button.Fill, (float)dd.GetVariable("fill", -1f)!, 3);
        // Disabling and enabling resets even a gauge that had triggered and stayed full.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(0, button.Fill);
    }

    [Fact]
    public void A_simple_button_is_down_while_the_pointer_holds_it_and_a_press_button_acts_on_the_press()
    {
        using var host = new HeadlessHost();
        var input = new ScriptedUiInput();
        UiInput.Source = input;
        Canvas canvas = UiObjects.CreateCanvas("C");
        UiObjects.CreateEventSystem();
        SimpleButton simple = UiObjects.Create<SimpleButton>("Gas", canvas.Transform);
        // Centred on (100, 100) with a size of 100, so the pointer position used below lands in
        // its middle; the horn is centred on (400, 100), well clear of it.
        simple.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(100, 100), new Vector2(100, 100));
        simple.TargetGraphic = simple.SceneObject.AddComponent<Image>();
        PressButton press = UiObjects.Create<PressButton>("Horn", canvas.Transform);
        press.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(400, 100), new Vector2(100, 100));
        press.TargetGraphic = press.SceneObject.AddComponent<Image>();
        int presses = 0, clicks = 0;
        press.m_onPress.AddListener(() => presses++);
        press.OnClick.AddListener(() => clicks++);

        input.MousePosition = new Vector2(100, 100);
        host.Step();
        Assert.False(simple.IsDown());
        input.Press();
        host.Step();
        Assert.True(simple.IsDown());
        host.Step(3);
        Assert.True(simple.IsDown());
        // The pointer is still held here. IsDown must turn false at once, without a frame in
        // between.
        simple.Interactable = false;
        Assert.False(simple.IsDown());
        // Restored before the release, so the last check on this button tests the release and not
        // the disabled state.
        simple.Interactable = true;
        input.Release();
        host.Step();
        Assert.False(simple.IsDown());

        input.MousePosition = new Vector2(400, 100);
        host.Step();
        input.Press();
        host.Step();
        // One press and no click while the pointer is held; the click is added by the release.
        Assert.Equal((1, 0), (presses, clicks));
        input.Release();
        host.Step();
        Assert.Equal((1, 1), (presses, clicks));
    }

    [Fact]
    public void The_typewriter_reveals_a_colour_tag_whole_and_closes_it_while_inside()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.05f });
        Canvas canvas = UiObjects.CreateCanvas("C");
        Label label = UiObjects.Create<Label>("Text", canvas.Transform);
        label.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(400, 200), new Vector2(600, 100));
        // Kept inactive so that the target text is set before the reveal is first enabled.
        label.SceneObject.SetActive(false);
        const string target = "ab<color=#ff0000>cd</color>e";
        label.Text = target;
        TypewriterTextReveal reveal = label.SceneObject.AddComponent<TypewriterTextReveal>();
        var seen = new List<string>();
        label.SceneObject.SetActive(true);
        Assert.Equal("", label.Text);
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            // Only changes are recorded, so the list does not depend on how many frames a letter
            // takes. The text "ab" without a tag is not among the expected entries, because the
            // tag arrives in the same step as the b.
            if (seen.Count == 0 || seen[^1] != label.Text) seen.Add(label.Text);
        }
        // The opening tag arrives whole in one step; while the reveal is inside it the text closes it.
        Assert.Equal(["", "a", "ab<color=#ff0000></color>", "ab<color=#ff0000>c</color>", "ab<color=#ff0000>cd</color>", target], seen);
        Assert.Equal(target, label.Text);

        // A later enable reveals again; a text someone else set becomes the new target.
        label.SceneObject.SetActive(false);
        // Replaced while the label is inactive, so the next enable has to pick up this text and
        // not the earlier target.
        label.Text = "xyz";
        label.SceneObject.SetActive(true);
        host.Step(10);
        Assert.Equal("xyz", label.Text);
    }

    [Fact]
    public void Text_wider_than_its_box_is_broken_where_the_label_breaks_it()
    {
        using var host = new HeadlessHost();
        Canvas canvas = UiObjects.CreateCanvas("C");
        Label label = UiObjects.Create<Label>("Text", canvas.Transform);
        label.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(400, 200), new Vector2(120, 200));
        string wrapped = TypewriterTextReveal.Wrap(label, "one two three four five six");
        Assert.Contains('\n', wrapped);
        // A break may leave a space next to it, so double spaces are collapsed before comparing:
        // words and their order must survive.
        Assert.Equal("one two three four five six", wrapped.Replace("\n", " ").Replace("  ", " ").Trim());
        Assert.Equal("line\nbreak", TypewriterTextReveal.Wrap(label, "line\nbreak"));
    }
}
