/*
 * Tests a UIGridPopulator tied to a scroll view, where rows out of sight are held by placeholders
 * named "Dummy" and a small pool of items serves the visible ones. Each test starts a host, builds
 * the objects through PopulatorRig while the list is inactive, configures it, activates it and
 * then calls Populate. After the content is moved by hand, a host step is needed before the shown
 * rows are checked.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public sealed class RecyclingPopulatorTests
{
    /// <summary>
    /// Collects indices in the order they are visited, so comparisons also check order.
    /// Placeholders are not visited, even though they are active objects.
    /// </summary>
    static List<int> Showing(UIBasePopulator p)
    {
        var shown = new List<int>();
        p.IterateActiveItems((i, _) => shown.Add(i));
        return shown;
    }

    [Fact]
    public void Only_the_rows_in_the_viewport_hold_items_and_a_scripted_scroll_moves_them()
    {
        using var host = new HeadlessHost();
        Canvas canvas = PopulatorRig.Canvas();
        ScrollView scroll = PopulatorRig.Scroll(canvas.Transform);
        UIGridPopulator p = PopulatorRig.List(scroll.Viewport!.Transform, out _, scroll);
        p.SceneObject.SetActive(true);
        host.Step();
        Assert.Empty(p.Items); // with a scroll view the pool grows on demand

        var rows = PopulatorRig.Rows(200);
        // Populate must fill the viewport before it returns, as no step follows. Row 5 only
        // touches the lower edge at 300 yet counts as showing, hence six rows.
        p.Populate(rows);
        // 300 high viewport, rows 50 + 10 spacing: rows 0..4 overlap it (row 4 spans 240..290, row 5 starts at 300).
        Assert.Equal([0, 1, 2, 3, 4, 5], Showing(p));
        // The pool follows the viewport, not the 200 rows: six shown and at most two spare.
        Assert.InRange(p.Items.Count, 6, 8);
        // The content keeps its full height of 11990, so the scroll range is that of a complete
        // list.
        Assert.Equal(200 * 50 + 199 * 10, p.RectTransform.Rect.Height, 1);
        // Every place holds a placeholder or an item; the late children are off.
        Assert.Equal(200, Enumerable.Range(0, 200).Count(i => p.GetItem(i) is { ActiveSelf: true }));
        Assert.Equal("Dummy", p.GetItem(100)!.Name);
        Assert.Equal(50, p.GetItem(100)!.GetComponent<RectTransform>()!.Rect.Height, 2);

        // Scroll down by 100 rows.
        p.RectTransform.AnchoredPosition = new Vector2(0, 6000);
        // The move takes effect in this step. Row 100 starts at 6000 and row 105 at 6300, the
        // viewport's lower edge, so rows 100 to 105 show.
        host.Step();
        List<int> shown = Showing(p);
        Assert.Equal(Enumerable.Range(100, 6), shown);
        SceneObject item = p.GetItem(102)!;
        Assert.NotEqual("Dummy", item.Name);
        // A recycled item may have received other rows before, so only its last record counts. In
        // the position check, 102 × 60 is the row's top and 25 is half its height.
        Assert.Same(rows[102], item.GetComponent<RecordingItem>()!.m_received[^1]);
        // The item sits where row 102 belongs.
        Assert.Equal(-(102 * 60 + 25), item.GetComponent<RectTransform>()!.AnchoredPosition.Y, 1);
        Assert.Equal("Dummy", p.GetItem(0)!.Name);

        // Back to the top: row 0 is shown again and initialised again.
        p.RectTransform.AnchoredPosition = Vector2.Zero;
        host.Step();
        Assert.Equal([0, 1, 2, 3, 4, 5], Showing(p));
        SceneObject first = p.GetItem(0)!;
        Assert.Same(rows[0], first.GetComponent<RecordingItem>()!.m_received[^1]);
        // Two long jumps must reuse items rather than grow the pool.
        Assert.InRange(p.Items.Count, 6, 8);
    }

    [Fact]
    public void Rows_sized_by_their_fitter_leave_placeholders_of_the_measured_height()
    {
        using var host = new HeadlessHost();
        Canvas canvas = PopulatorRig.Canvas();
        ScrollView scroll = PopulatorRig.Scroll(canvas.Transform);
        UIGridPopulator p = PopulatorRig.List(scroll.Viewport!.Transform, out SceneObject template, scroll);
        // Each row's height is its element's "h", through a layout element and a fitter on the row.
        LayoutElement size = template.AddComponent<LayoutElement>();
        ContentSizeFitter fit = template.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = FitMode.PreferredSize;
        // The fitter is off on the template, yet the rows must still come out at their own
        // measured heights.
        fit.Enabled = false;
        // Set before activation because clones copy this field from the template. The callback
        // gets the clone itself, so each row changes only its own layout element.
        template.GetComponent<RecordingItem>()!.m_onInit = (item, data) =>
            item.GetComponent<LayoutElement>()!.PreferredHeight = Convert.ToSingle(((Dictionary<string, object?>)data!)["h"]);
        p.SceneObject.SetActive(true);
        var rows = Enumerable.Range(0, 40).Select(i => (object)new Dictionary<string, object?> { ["h"] = i % 2 == 0 ? 40f : 90f }).ToList();
        p.Populate(rows);
        // Twenty rows of 40, twenty of 90 and 39 gaps of 10 make 2990.
        Assert.Equal(20 * 40 + 20 * 90 + 39 * 10, p.RectTransform.Rect.Height, 1);
        // Row 31 starts at 2300, far below the 300 high viewport, so its correct height shows that
        // unseen rows are measured too.
        Assert.Equal("Dummy", p.GetItem(31)!.Name);
        Assert.Equal(90, p.GetItem(31)!.GetComponent<RectTransform>()!.Rect.Height, 1);
        Assert.Equal(40, p.GetItem(30)!.GetComponent<RectTransform>()!.Rect.Height, 1);
    }

    [ExpectsLog("can only use recycleable scroll behaviour if a layout is provided")]
    [Fact]
    public void A_recycling_populator_without_a_layout_says_so_and_builds_the_full_list()
    {
        using var host = new HeadlessHost();
        // Capture must start before activation, since that is when the error is logged.
        using var logs = new LogCapture();
        Canvas canvas = PopulatorRig.Canvas();
        ScrollView scroll = PopulatorRig.Scroll(canvas.Transform);
        RectTransform content = UiObjects.Create("Bare", scroll.Viewport!.Transform);
        content.SceneObject.SetActive(false);
        SceneObject template = PopulatorRig.Template(content.Transform);
        UIGridPopulator p = content.SceneObject.AddComponent<UIGridPopulator>();
        p.m_itemTemplate = template;
        p.m_recycleScroll = scroll;
        content.SceneObject.SetActive(true);
        Assert.Single(logs.Errors, e => e.Contains("Populator Bare can only use recycleable scroll behaviour if a layout is provided", StringComparison.Ordinal));
        p.Populate(PopulatorRig.Rows(30));
        // Without a layout all 30 rows get active items, including those outside the viewport.
        Assert.Equal(30, Showing(p).Count);
    }
}
