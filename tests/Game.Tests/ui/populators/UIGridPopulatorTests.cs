/*
 * Checks how the grid populators turn a list of elements into scene items taken from a pool. Each
 * test starts a HeadlessHost, builds a list under a canvas, activates it so that the pool exists,
 * then calls Populate and reads the result. Settings are changed before the first activation. The
 * host is not stepped after Populate in these tests, so the building, the layout and the callbacks
 * they check must happen inside the call, or inside SetActive when the list was inactive.
 * RecordingItem keeps the elements an item received, and MessageItem counts the messages.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public sealed class UIGridPopulatorTests
{
    /// <summary>
    /// Reads the direct children in sibling order, so a position in the result can be compared with
    /// an element index. The template is a child as well and is filtered out by its name.
    /// ActiveSelf looks at the object's own flag, so an inactive parent would not hide an item
    /// here.
    /// </summary>
    static List<SceneObject> ActiveItems(UIBasePopulator p) =>
        p.Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf && o.Name != "Template").ToList();

    [Fact]
    public void A_default_pool_has_twenty_named_items_grows_to_the_data_and_calls_every_item_both_ways()
    {
        using var host = new HeadlessHost();
        Canvas canvas = PopulatorRig.Canvas();
        UIGridPopulator p = PopulatorRig.List(canvas.Transform, out SceneObject template);
        p.SceneObject.SetActive(true);
        host.Step();
        // The pool is filled by activation alone: names "0" to "19" exist before Populate has been
        // called.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i.ToString()), p.Items.Select(i => i.Name));
        Assert.False(template.ActiveSelf);

        // Five more than the pool of 20, so Populate has to create items 20 to 24 itself.
        var rows = PopulatorRig.Rows(25);
        p.Populate(rows);
        Assert.Equal(25, p.Items.Count);
        List<SceneObject> shown = ActiveItems(p);
        Assert.Equal(25, shown.Count);
        for (int i = 0; i < 25; i++)
        {
            // Element i sits at sibling index i (the template was first), and got its own element.
            Assert.Same(shown[i], p.GetItem(i));
            // Single throws on none and on two, so this also proves that the item was initialised
            // exactly once.
            Assert.Same(rows[i], shown[i].GetComponent<RecordingItem>()!.m_received.Single());
            Assert.Equal(1, shown[i].GetComponent<MessageItem>()!.m_messages);
        }
        // Laid out top to bottom with the spacing, and the fitter sized the list.
        Assert.Equal(-25f, shown[0].GetComponent<RectTransform>()!.AnchoredPosition.Y, 2);
        Assert.Equal(-85f, shown[1].GetComponent<RectTransform>()!.AnchoredPosition.Y, 2);
        // 25 heights and 24 gaps between them: 1250 + 240 = 1490.
        Assert.Equal(25 * 50 + 24 * 10, p.RectTransform.Rect.Height, 2);
        Assert.Equal(1, p.GetComponent<MessageItem>()!.m_populated);
        // The layout group is already off when Populate returns, yet the positions above are
        // right, so the layout ran before it was disabled.
        Assert.False(p.GetComponent<VerticalLayoutGroup>()!.Enabled);
    }

    [Fact]
    public void Without_dynamic_size_the_elements_beyond_the_pool_get_no_item()
    {
        using var host = new HeadlessHost();
        UIGridPopulator p = PopulatorRig.List(PopulatorRig.Canvas().Transform, out _);
        p.m_dynamicSize = false;
        p.SceneObject.SetActive(true);
        p.Populate(PopulatorRig.Rows(25));
        Assert.Equal(20, p.Items.Count);
        Assert.Equal(20, ActiveItems(p).Count);
        // Elements 20 to 24 are dropped. Asking for one of them gives null instead of an
        // exception.
        Assert.Null(p.GetItem(22));
    }

    [Fact]
    public void A_populate_while_inactive_waits_for_enable_and_builds_the_last_collection()
    {
        using var host = new HeadlessHost();
        UIGridPopulator p = PopulatorRig.List(PopulatorRig.Canvas().Transform, out _);
        p.SceneObject.SetActive(true);
        // The first activation builds the pool, so that the check on p.Items below has items to
        // look at while the list is inactive.
        p.SceneObject.SetActive(false);
        p.Populate(PopulatorRig.Rows(3));
        var last = PopulatorRig.Rows(5);
        p.Populate(last);
        Assert.Equal(0, p.GetComponent<MessageItem>()!.m_populated);
        Assert.All(p.Items, i => Assert.Empty(i.GetComponent<RecordingItem>()!.m_received));

        p.SceneObject.SetActive(true);
        // The waiting collection is built inside SetActive, with no frame in between. Two Populate
        // calls lead to one build, so the list of three is replaced and not queued.
        Assert.Equal(1, p.GetComponent<MessageItem>()!.m_populated);
        Assert.Equal(5, ActiveItems(p).Count);
        // Index 4 exists only in the second collection, and Single shows that the item was not
        // given an element of the first one.
        Assert.Same(last[4], p.GetItem(4)!.GetComponent<RecordingItem>()!.m_received.Single());
    }

    [Fact]
    public void An_empty_collection_deactivates_every_item_and_still_reports_the_build()
    {
        using var host = new HeadlessHost();
        UIGridPopulator p = PopulatorRig.List(PopulatorRig.Canvas().Transform, out _);
        p.SceneObject.SetActive(true);
        p.Populate(PopulatorRig.Rows(4));
        p.Populate(new List<object>());
        Assert.Empty(ActiveItems(p));
        // One report for the build of four rows and one for the empty build.
        Assert.Equal(2, p.GetComponent<MessageItem>()!.m_populated);
    }

    /// <summary>
    /// A known type picks its own definition, and a null type picks the one at the default index.
    /// With index -1 there is no default, so a null type gives no item. An unknown type gives none
    /// either: it does not fall back to the default, although index 0 is valid in that case.
    /// </summary>
    [Theory]
    [InlineData("big", 0, "Big")]
    [InlineData(null, 1, "Small")]
    [InlineData(null, -1, null)]
    [InlineData("unknown", 0, null)]
    public void A_multi_type_element_takes_its_type_the_default_or_nothing(string? type, int defaultIndex, string? expected)
    {
        using var host = new HeadlessHost();
        Canvas canvas = PopulatorRig.Canvas();
        RectTransform content = UiObjects.Create("Content", canvas.Transform);
        // Kept inactive until the item types and the default index are set, because the pools are
        // built from them on activation.
        content.SceneObject.SetActive(false);
        // With the height left to the children, an item keeps the 80 or 30 of its template, which
        // later tells which template it came from.
        content.SceneObject.AddComponent<VerticalLayoutGroup>().ChildControlHeight = false;
        // A child that is no template. It stays first, so the items start at sibling index 1,
        // which is the offset checked below.
        UiObjects.Create("Header", content.Transform);
        SceneObject big = PopulatorRig.Template(content.Transform, 80);
        big.Name = "Big";
        SceneObject small = PopulatorRig.Template(content.Transform, 30);
        small.Name = "Small";
        UIMultiGridTypePopulator p = content.SceneObject.AddComponent<UIMultiGridTypePopulator>();
        p.m_itemTypes = [new() { m_type = "big", m_itemTemplate = big, m_numStartItems = 2 }, new() { m_type = "small", m_itemTemplate = small, m_numStartItems = 2 }];
        p.m_defaultItemTypeIndex = defaultIndex;
        content.SceneObject.SetActive(true);
        Assert.Equal(1, p.m_siblingIndexOffset);

        p.Populate(PopulatorRig.Rows(1, type));
        SceneObject? item = p.GetItem(0);
        if (expected is null)
        {
            Assert.Null(item);
            return;
        }
        Assert.NotNull(item);
        // The row passed here is a new one, not the one that was populated, so the definition is
        // found by the row's content and not by its identity.
        Assert.Same(expected == "Big" ? p.m_itemTypes[0] : p.m_itemTypes[1], p.GetItemDef(PopulatorRig.Rows(1, type)[0], p.GetDictionaryTemplateId));
        Assert.Equal(expected == "Big" ? 80 : 30, item!.GetComponent<RectTransform>()!.Rect.Height, 2);
        Assert.Equal(1, item.Transform.SiblingIndex);
    }

    [Fact]
    public void Items_nest_populators_five_levels_deep_without_sharing_a_list()
    {
        using var host = new HeadlessHost();
        Canvas canvas = PopulatorRig.Canvas();
        // Each level's item holds a populator of the next level; the innermost items record their element.
        UIGridPopulator Level(Transform parent, int depth)
        {
            // The next level is built under this level's template, so an item made from the
            // template brings a nested populator of its own.
            UIGridPopulator p = PopulatorRig.List(parent, out SceneObject template, fitter: false);
            p.m_maxItems = 2;
            if (depth < 5)
            {
                UIGridPopulator inner = Level(template.Transform, depth + 1);
                inner.SceneObject.SetActive(true);
                // Works on the item passed in and not on the captured template. Otherwise the
                // copies would fill the template's inner populator instead of their own.
                template.GetComponent<RecordingItem>()!.m_onInit = (item, data) =>
                {
                    var list = (List<object>)((Dictionary<string, object?>)data!)["children"]!;
                    item.GetComponentInChildren<UIGridPopulator>()!.Populate(list);
                };
            }
            return p;
        }
        UIGridPopulator root = Level(canvas.Transform, 1);
        root.SceneObject.SetActive(true);

        // The path gains one digit per level, so a leaf at depth 5 has five digits. Two choices on
        // five levels give 2^5 = 32 leaves, from "00000" to "11111".
        object Tree(int depth, string path) => depth == 5
            ? new Dictionary<string, object?> { ["leaf"] = path }
            : new Dictionary<string, object?> { ["children"] = new List<object> { Tree(depth + 1, path + "0"), Tree(depth + 1, path + "1") } };
        root.Populate(new List<object> { Tree(1, "0"), Tree(1, "1") });

        // Pool items that never received anything are skipped, and so are the items of the outer
        // levels, whose element has "children" and no "leaf".
        var leaves = canvas.SceneObject.GetComponentsInChildren<RecordingItem>()
            .Where(r => r.m_received.Count > 0 && r.m_received[^1] is Dictionary<string, object?> d && d.ContainsKey("leaf"))
            .Select(r => (string)((Dictionary<string, object?>)r.m_received[^1]!)["leaf"]!)
            .OrderBy(s => s, StringComparer.Ordinal).ToList();
        // Checked with a message first, so that a wrong count prints the paths that did arrive.
        Assert.True(leaves.Count == 32, string.Join(",", leaves));
        // The paths have equal length, so ordinal order is numeric order: 5 becomes "101" and is
        // padded to "00101". A list shared between items would show up as a missing or repeated
        // path.
        Assert.Equal(Enumerable.Range(0, 32).Select(i => Convert.ToString(i, 2).PadLeft(5, '0')), leaves);
    }

    [ExpectsLog("received data that is not a Dictionary<string, object>")]
    [Fact]
    public void The_simple_item_copies_a_dictionary_and_reports_anything_else()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var o = new SceneObject("Item");
        UIDataDictionary dd = o.AddComponent<UIDataDictionary>();
        // Only names declared here are taken over from the element, which is why "other" is absent
        // afterwards.
        dd.m_variableNames.Add("title");
        SimpleUIGridPopulatorItem item = o.AddComponent<SimpleUIGridPopulatorItem>();
        item.OnInitItem(new Dictionary<string, object?> { ["title"] = "Garage", ["other"] = 1 });
        Assert.Equal("Garage", dd.GetVariable("title", null));
        Assert.False(dd.ContainsVariableId("other"));
        item.OnInitItem(42);
        Assert.Single(logs.Errors, e => e.Contains("Item (SimpleUIGridPopulatorItem) received data that is not a Dictionary<string, object>", StringComparison.Ordinal));
    }
}
