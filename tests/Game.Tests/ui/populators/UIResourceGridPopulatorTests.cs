/*
 * Checks the timed reveal of UIResourceGridPopulator: when items appear, how a touch or a new
 * Populate cuts the reveal short, and where the row slides to. Build makes a 400-wide mask with a
 * row of 100-wide cells and returns a Rig that counts the populated events. The animated tests use
 * frames of 0.1 s, so the 0.6 s delay between items can be counted as six frames. With animation
 * off, the tests expect the whole result from Populate itself, or from the activation that runs a
 * waiting one.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public sealed class UIResourceGridPopulatorTests
{
    sealed class Rig
    {
        public required UIResourceGridPopulator Grid;
        public required ScriptedUiInput Input;
        public int Populated;

        /// <summary>
        /// Asks the grid on each read, so it follows the reveal from frame to frame. Populated, in
        /// contrast, is counted by the listener that Build adds.
        /// </summary>
        public int Shown => Grid.GetItems().Count;
    }

    /// <summary>A 400-wide mask over a grid of 100-wide cells, one "resource" template.</summary>
    static Rig Build(bool animate = true)
    {
        var input = new ScriptedUiInput();
        // The source is static, so the grid reads the same scripted input that the test presses
        // through the Rig.
        UiInput.Source = input;
        Canvas canvas = PopulatorRig.Canvas();
        RectTransform mask = UiObjects.Create("Mask", canvas.Transform);
        mask.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 120));
        mask.SceneObject.AddComponent<RectMask>();
        RectTransform row = UiObjects.Create("Row", mask.Transform);
        row.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 100));
        // Stays inactive until the template, the animation flag and the listener are in place, so
        // the first activation already finds them.
        row.SceneObject.SetActive(false);
        GridLayoutGroup grid = row.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        SceneObject template = UiObjects.Create("Reward", row.Transform).SceneObject;
        template.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        template.AddComponent<RecordingItem>();
        UIResourceGridPopulator populator = row.SceneObject.AddComponent<UIResourceGridPopulator>();
        populator.m_itemTypes = [new() { m_type = "resource", m_itemTemplate = template, m_numStartItems = 4 }];
        populator.m_animateInRewards = animate;
        var rig = new Rig { Grid = populator, Input = input };
        populator.m_onPopulated.AddListener(() => rig.Populated++);
        row.SceneObject.SetActive(true);
        return rig;
    }

    /// <summary>
    /// One reward per count, with the type alternating by index: Rewards(5, 0, 7) gives gems 5,
    /// cash 0, gems 7.
    /// </summary>
    static List<Dictionary<string, object?>> Rewards(params long[] counts) =>
        counts.Select((c, i) => new Dictionary<string, object?> { ["item_type"] = "resource", ["type"] = i % 2 == 0 ? "gems" : "cash", ["count"] = c }).ToList();

    [Fact]
    public void Items_appear_after_the_initial_delay_then_one_per_delay_and_a_zero_count_costs_no_time()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        Rig rig = Build();
        var rewards = Rewards(5, 0, 7, 9);
        rig.Grid.Populate(rewards);
        host.Step(5);
        Assert.Equal(0, rig.Shown);
        host.Step(2); // 0.6 s initial delay
        Assert.Equal(1, rig.Shown);
        host.Step(6);
        Assert.Equal(2, rig.Shown); // the zero count was skipped without its own 0.6 s
        // Item indices count shown items and not rewards: with rewards[1] skipped, item 1 holds
        // rewards[2].
        Assert.Same(rewards[2], rig.Grid.GetItem(1)!.GetComponent<RecordingItem>()!.m_received[^1]);
        host.Step(6);
        Assert.Equal(3, rig.Shown);
        Assert.Equal(0, rig.Populated);
        // The event does not come with the last item but some frames after it, which is why the
        // count was still 0 above.
        host.Step(7);
        Assert.Equal(1, rig.Populated);
        Assert.Equal(2, rig.Grid.GetIndexOfSceneObject(rig.Grid.GetItem(2)!));
    }

    [Fact]
    public void A_touch_shows_the_rest_at_once_and_ends_the_slide()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        Rig rig = Build();
        rig.Grid.Populate(Rewards(1, 2, 3, 4, 5, 6));
        // 0.8 s lies between the first item at 0.6 s and the second at 1.2 s, so the touch falls
        // in the middle of the reveal.
        host.Step(8);
        Assert.Equal(1, rig.Shown);
        rig.Input.Press();
        // The touch first switches the animation off. The remaining items are checked two frames
        // later.
        host.Step(2);
        Assert.False(rig.Grid.IsAnimationEnabled);
        host.Step(2);
        Assert.Equal(6, rig.Shown);
        Assert.Equal(1, rig.Populated);
        // Mask 400 / cells 100: four visible; six items slide by half an item per item beyond.
        host.Step(2);
        Assert.Equal(-100, rig.Grid.Transform.LocalPosition.X, 1);
    }

    [Fact]
    public void Without_animation_every_item_appears_in_one_frame_with_the_slide_at_its_end()
    {
        using var host = new HeadlessHost();
        Rig rig = Build(animate: false);
        rig.Grid.Populate(Rewards(1, 2, 3, 4, 5, 6));
        // No frame is stepped after Populate, so the items, the event and the final position are
        // all due when it returns.
        Assert.Equal(6, rig.Shown);
        Assert.Equal(1, rig.Populated);
        // Two of the six items do not fit the mask: 2 * 50 = 100 to the left.
        Assert.Equal(-100, rig.Grid.Transform.LocalPosition.X, 1);
        Assert.Equal(0, rig.Grid.TargetX);
        Assert.Equal(0, rig.Grid.GetComponent<GridLayoutGroup>()!.Padding.Right);
    }

    [Fact]
    public void A_second_populate_stops_the_first_reveal_instead_of_interleaving()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        Rig rig = Build();
        var first = Rewards(1, 2, 3, 4);
        var second = Rewards(10, 20);
        rig.Grid.Populate(first);
        // After 1.4 s the items due at 0.6 s and 1.2 s are shown, and the third is still to come
        // at 1.8 s.
        host.Step(14);
        Assert.Equal(2, rig.Shown);
        rig.Grid.Populate(second);
        // Four seconds is more than the first reveal would still need, so if it were running its
        // items would show up here, and its event would make Populated 2.
        host.Step(40);
        Assert.Equal(2, rig.Shown);
        Assert.Equal(second, rig.Grid.GetItems().Select(i => (Dictionary<string, object?>)i.GetComponent<RecordingItem>()!.m_received[^1]!));
        Assert.Equal(1, rig.Populated);
    }

    [Fact]
    public void A_populate_while_inactive_runs_when_the_grid_is_enabled()
    {
        using var host = new HeadlessHost();
        Rig rig = Build(animate: false);
        rig.Grid.SceneObject.SetActive(false);
        rig.Grid.Populate(Rewards(1, 2));
        Assert.Equal(0, rig.Populated);
        // The waiting rewards are shown within SetActive, without a frame.
        rig.Grid.SceneObject.SetActive(true);
        Assert.Equal(2, rig.Shown);
        Assert.Equal(1, rig.Populated);
    }
}
