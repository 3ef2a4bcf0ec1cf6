/*
 * Checks the UiUtils helpers for layout queries, forced rebuilds and numbered text variants, along
 * with a size limiter and a reversed horizontal group. The layout tests build a small tree under a
 * new canvas, run a helper on it and compare sizes or positions worked out by hand. xUnit makes a
 * new instance of the class for each test case, so a case has its own host. The Localization table
 * is static and outlives an instance, which is why it is reset both before and after a case.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public sealed class UiUtilsTests : IDisposable
{
    readonly HeadlessHost m_host = new();

    public UiUtilsTests() => Localization.ResetForTests();

    public void Dispose()
    {
        Localization.ResetForTests();
        m_host.Dispose();
    }

    /// <summary>A layout element with fixed answers.</summary>
    public sealed class FixedElement : Component, ILayoutElement
    {
        /// <summary>
        /// Serves as both preferred width and preferred height; a negative number counts as no
        /// answer, as do the fixed -1 values below.
        /// </summary>
        public float m_preferred;
        public int m_priority;

        public void CalculateLayoutInputHorizontal() { }
        public void CalculateLayoutInputVertical() { }
        public float MinWidth => -1;
        public float PreferredWidth => m_preferred;
        public float FlexibleWidth => -1;
        public float MinHeight => -1;
        public float PreferredHeight => m_preferred;
        public float FlexibleHeight => -1;
        public int LayoutPriority => m_priority;
    }

    [Theory]
    [InlineData(1, 100f, 2, 200f, 200f)]   // the higher priority wins
    [InlineData(1, 300f, 2, 200f, 200f)]   // even when smaller
    [InlineData(1, 100f, 2, -1f, 100f)]    // a negative answer is no answer
    [InlineData(2, 100f, 2, 150f, 150f)]   // equal priorities: the larger
    [InlineData(1, -1f, 1, -1f, 7f)]       // none: the default
    public void Layout_properties_follow_priority_then_size(int p1, float v1, int p2, float v2, float expected)
    {
        RectTransform rect = UiObjects.Create("R", UiObjects.CreateCanvas("C").Transform);
        FixedElement a = rect.SceneObject.AddComponent<FixedElement>();
        a.m_priority = p1;
        a.m_preferred = v1;
        FixedElement b = rect.SceneObject.AddComponent<FixedElement>();
        b.m_priority = p2;
        b.m_preferred = v2;
        Assert.Equal(expected, UiUtils.GetLayoutProperty(rect, e => e.PreferredWidth, 7f, out ILayoutElement? source));
        // A result of 7 is read as the default, which has no source, so no row may use 7 as a real
        // answer. Otherwise b is the source if its value was returned and it had the higher
        // priority or the larger size: with 100 and 150 at equal priority 2, b wins.
        Assert.Equal(expected == 7f ? null : (expected == v2 && (p2 > p1 || v2 > v1) ? b : a), source);
    }

    [Fact]
    public void A_limit_caps_the_wrapped_preferred_width_and_answers_above_it()
    {
        RectTransform rect = UiObjects.Create("R", UiObjects.CreateCanvas("C").Transform);
        // The object stays inactive until both components are on it and the wrapped values are
        // set, so the limiter first becomes active with something to wrap.
        rect.SceneObject.SetActive(false);
        LimitLayoutElementSize limit = rect.SceneObject.AddComponent<LimitLayoutElementSize>();
        FixedElement wrapped = rect.SceneObject.AddComponent<FixedElement>();
        wrapped.m_preferred = 350;
        wrapped.m_priority = 1;
        rect.SceneObject.SetActive(true);
        Assert.Equal(350, limit.PreferredWidth);
        limit.m_maxWidth = 200;
        Assert.Equal(200, limit.PreferredWidth);
        // One above the wrapped element's priority of 1. This is what lets the capped 200 beat the
        // wrapped 350 in the lookup below, since both components sit on the same object.
        Assert.Equal(2, limit.LayoutPriority);
        Assert.Equal(200, UiUtils.GetLayoutProperty(rect, e => e.PreferredWidth, 0, out _));
    }

    [Fact]
    public void The_manual_fit_sizes_to_the_preferred_size_and_the_rebuild_lays_children_out()
    {
        RectTransform list = UiObjects.Create("List", UiObjects.CreateCanvas("C").Transform);
        list.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300, 10));
        VerticalLayoutGroup layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        layout.Padding = new Padding(5, 5, 10, 10);
        ContentSizeFitter fitter = list.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 3; i++) UiObjects.Create("Row" + i, list.Transform).SizeDelta = new Vector2(100, 40);
        // With the fitter disabled, the height can only come from the manual call below.
        fitter.Enabled = false;
        UiUtils.ForceRebuildLayoutImmediate(list);
        UiUtils.ManualProcessContentSizeFitter(fitter);
        // Three rows of 40 plus 10 of padding at the top and 10 at the bottom make 140, in place
        // of the starting height of 10.
        Assert.Equal(3 * 40 + 20, list.Rect.Height, 2);
        // The group sets the row widths: 300 less 5 of padding on either side is 290, not the 100
        // the row was given.
        Assert.Equal(290, list.Transform.GetChild(2).SceneObject.GetComponent<RectTransform>()!.Rect.Width, 2);
        Assert.True(UiUtils.g_listCount >= 2, "one scratch list per depth of the walk");
    }

    [Fact]
    public void A_reverse_horizontal_group_puts_the_last_child_at_the_left()
    {
        RectTransform row = UiObjects.Create("Row", UiObjects.CreateCanvas("C").Transform);
        row.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 50));
        ReverseHorizontalLayoutGroup reverse = row.SceneObject.AddComponent<ReverseHorizontalLayoutGroup>();
        reverse.childControlWidth = false;
        reverse.childForceExpandWidth = false;
        reverse.spacing = 10;
        reverse.Padding = new Padding(20, 0, 0, 0);
        var children = new[] { "A", "B", "C" }.Select(n => UiObjects.Create(n, row.Transform)).ToArray();
        children[0].SizeDelta = new Vector2(50, 10);
        children[1].SizeDelta = new Vector2(60, 10);
        children[2].SizeDelta = new Vector2(70, 10);
        UiUtils.ForceRebuildLayoutImmediate(row);
        // The anchored position refers to the pivot, so the part of the width that lies left of
        // the pivot is taken off to get the left edge.
        float Left(RectTransform r) => r.AnchoredPosition.X - r.SizeDelta.X * r.Pivot.X;
        // C starts after the left padding of 20, B at 20 + 70 + 10 = 100, and A at 100 + 60 + 10 =
        // 170.
        Assert.Equal(20, Left(children[2]), 2);
        Assert.Equal(100, Left(children[1]), 2);
        Assert.Equal(170, Left(children[0]), 2);
        // The first 20 is the left padding and the last 20 is the two gaps of 10 between three
        // children.
        Assert.Equal(20 + 70 + 60 + 50 + 20, reverse.PreferredWidth, 2);
    }

    /// <summary>
    /// Variants count up from _V2 and the search ends at the first gap, so 3 without 2 falls back
    /// to the base text. It also ends at 9: a _V10 entry is present in the third row and is not
    /// chosen.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 3 }, "three")]
    [InlineData(new[] { 3 }, "base")]
    [InlineData(new[] { 2, 3, 4, 5, 6, 7, 8, 9, 10 }, "nine")]
    [InlineData(new int[0], "base")]
    public void Localised_text_takes_the_highest_unbroken_variant(int[] variants, string expected)
    {
        // Two empty entries pad the front so that words[n] is the word for variant n.
        string[] words = ["", "", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten"];
        var table = new Dictionary<string, string> { ["TEXT_Go"] = "base" };
        foreach (int n in variants) table["TEXT_Go_V" + n] = words[n];
        Localization.Set("en", table, false);
        Assert.Equal(expected, UiUtils.LocaliseGet("TEXT_Go"));
        // The same keys get a placeholder, so the formatted call must choose the same variant and
        // then fill it in, for example "three 5".
        table = table.ToDictionary(p => p.Key, p => p.Value + " {0}");
        Localization.Set("en", table, false);
        Assert.Equal(expected + " 5", UiUtils.LocaliseFormat("TEXT_Go", 5));
    }
}
