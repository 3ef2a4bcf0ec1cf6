/*
 * Exercises widgets that scroll a view, size a rectangle or change a look when a data variable
 * changes. Each test opens a HeadlessHost first, builds a WidgetRig, adds the widget under test
 * and then writes the variable through the rig or a dictionary. The scrolling widgets are checked
 * after host.Step, while sizes, colours and materials are read straight after the write. List
 * supplies the shared scroll view: a 100-high view over 500-high content leaves 400 of vertical
 * travel, on which the scroll limits rest.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public sealed class ScrollAndSizeWidgetTests
{
    /// <summary>A 200 x 100 vertical list whose 500-high content hangs from its top.</summary>
    private static (ScrollView Scroll, RectTransform Content) List(WidgetRig rig)
    {
        ScrollView scroll = UiObjects.Create<ScrollView>("List", rig.Canvas.Transform);
        scroll.GetComponent<RectTransform>()!.Place(UiAnchor.Centre, Vector2.Zero, new Vector2(200, 100));
        RectTransform content = UiObjects.Create<RectTransform>("Content", scroll.Transform);
        content.Place(UiAnchor.StretchTop, Vector2.Zero, new Vector2(0, 500));
        scroll.Content = content;
        scroll.Horizontal = false;
        return (scroll, content);
    }

    /// <summary>
    /// The element's centre lies elementY from the content's top and should end at the view's
    /// middle, 50 below its top. For -300 the content moves 300 - 50 = 250, inside 0 to 400, so
    /// null asks for true centring. For -540 it would need 490 and stops at 400; for -20 it would
    /// need -30 and stops at 0.
    /// </summary>
    [Theory]
    [InlineData(-300f, null)]
    [InlineData(-540f, 400f)]
    [InlineData(-20f, 0f)]
    public void Scrolling_to_an_element_centres_it_within_what_the_content_can_scroll(float elementY, float? clampedY)
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        (ScrollView scroll, RectTransform content) = List(rig);
        content.AnchoredPosition = new Vector2(7, 0);
        DD_ScrollToElementIfTrue widget = rig.Widget<DD_ScrollToElementIfTrue>("show", before: o =>
            o.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, elementY), new Vector2(200, 40)), parent: content.Transform);
        rig.Set("show", false);
        rig.Set("show", "True");
        // Writing the variable moves nothing by itself; the scroll comes with the next frame. The
        // x of 7 has to survive it, since this view scrolls only vertically.
        Assert.Equal(new Vector2(7, 0), content.AnchoredPosition);
        host.Step();
        Assert.Equal(7f, content.AnchoredPosition.X);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        if (clampedY is { } bound) Assert.Equal(bound, content.AnchoredPosition.Y);
        else Assert.Equal(scroll.Transform.Position.Y, widget.Transform.Position.Y, 2);
    }

    [Fact]
    public void Aligning_by_state_moves_the_content_so_the_target_lands_on_the_alignment_point()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        (ScrollView scroll, RectTransform content) = List(rig);
        RectTransform target = UiObjects.Create<RectTransform>("Item", content.Transform);
        target.Place(UiAnchor.TopLeft, new Vector2(30, -260), new Vector2(10, 10));
        var dictionary = scroll.SceneObject.AddComponent<UIDataDictionary>();
        var alignTo = new SceneObject("Marker");
        alignTo.Transform.SetParent(scroll.Transform, keepWorldPose: false);
        alignTo.Transform.LocalPosition = new Vector3(-40, 20, 0);
        // The object is inactive while the widget is added and filled in, so it becomes active
        // with its variable name, states and alignment point already set.
        scroll.SceneObject.SetActive(false);
        DD_AlignScrollByState widget = scroll.SceneObject.AddComponent<DD_AlignScrollByState>();
        widget.m_variableName = "focus";
        widget.m_states.Add(new() { m_state = "item", m_target = target.Transform });
        widget.m_alignTo = alignTo.Transform;
        scroll.SceneObject.SetActive(true);

        // A state without an entry is written first, so the listed one arrives as a change from an
        // unlisted value.
        dictionary.SetVariable("focus", "other", true);
        dictionary.SetVariable("focus", "item", true);
        host.Step();
        // The distance counts x as well as y, so the content has to line up sideways too, although
        // List turned Horizontal off.
        Assert.True(Vector3.Distance(alignTo.Transform.Position, target.Transform.Position) < 0.01f, target.Transform.Position + " vs " + alignTo.Transform.Position);
    }

    [Fact]
    public void Rectangle_sizes_follow_an_offset_and_scale_or_a_fraction_of_another_rectangle()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        RectTransform other = UiObjects.Create<RectTransform>("Other", rig.Canvas.Transform);
        other.Place(UiAnchor.Centre, Vector2.Zero, new Vector2(50, 300));
        other.Transform.LocalScale = new Vector3(2, 2, 1);
        RectTransform absolute = rig.Widget<DD_SetAbsoluteRectSize>("v", w =>
        {
            w.m_offset = new Vector2(10, 20);
            w.m_scale = new Vector2(100, 0);
        }).GetComponent<RectTransform>()!;
        RectTransform relative = rig.Widget<DD_SetRelativeRectSize>("v", w => w.m_relativeTo = other).GetComponent<RectTransform>()!;
        rig.Set("v", 0.5);
        // Offset plus scale times value, per axis: 10 + 100 * 0.5 = 60 and 20 + 0 * 0.5 = 20.
        Assert.Equal(new Vector2(60, 20), absolute.Rect.Size);
        // Both sides match the other rectangle's height with its scale applied: 300 * 2 * 0.5 =
        // 300. Its width of 50 would give only 50.
        Assert.Equal(new Vector2(300, 300), relative.Rect.Size);
    }

    [Fact]
    public void Particles_and_materials_take_their_state_s_look()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig();
        var red = new Colour(1, 0, 0);
        ParticleEmitter emitter = rig.Widget<DD_SetParticlesColorByState>("s", w =>
        {
            w.m_states = [new() { m_state = "hot", m_startColorMin = red, m_startColorMax = red }];
            w.m_defaultColor = new Colour(0, 0, 1);
        }, o => o.AddComponent<ParticleEmitter>()).GetComponent<ParticleEmitter>()!;
        var gold = new Material(Shader.Find(BuiltinShaders.Lit)!);
        var grey = new Material(Shader.Find(BuiltinShaders.Lit)!);
        MeshRenderer renderer = rig.Widget<DD_SetMaterialByState>("s", w =>
        {
            w.m_states.Add(new() { m_name = "hot", m_material = gold });
            w.m_states.Add(new() { m_name = "idle", m_material = grey });
        }, o => o.AddComponent<MeshRenderer>()).GetComponent<MeshRenderer>()!;

        rig.Set("s", "hot");
        Assert.Equal(red, emitter.StartColour);
        Assert.Same(gold, renderer.SharedMaterial);
        // The two widgets treat an unlisted state differently: the emitter takes m_defaultColor,
        // while the renderer keeps its last material because m_defaultState has not been set.
        rig.Set("s", "cold");
        Assert.Equal(new Colour(0, 0, 1), emitter.StartColour);
        Assert.Same(gold, renderer.SharedMaterial);
        renderer.GetComponent<DD_SetMaterialByState>()!.m_defaultState = "idle";
        // Writing the same value again still reaches the widget, which now falls back to the idle
        // entry.
        rig.Set("s", "cold");
        Assert.Same(grey, renderer.SharedMaterial);
    }
}
