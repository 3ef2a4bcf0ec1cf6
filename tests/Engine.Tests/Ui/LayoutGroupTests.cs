/*
 * Checks where layout groups, grids and fitters put their children and how large they make them. A
 * test builds a panel, adds a group and children with layout preferences, then calls ui.Host.Step,
 * since positions and sizes are settled when a frame runs; later changes need another Step before
 * they are read. UiScene.InParent gives left, top, width and height, with top measured downwards
 * from the parent's upper edge. The last test instead queries LayoutUtility directly and needs no
 * frame.
 */
using System.Numerics;
using Kerbside.Engine.Ui;

namespace Kerbside.Engine.Tests.Ui;

public class LayoutGroupTests
{
    static RectTransform Panel(UiScene ui, Vector2 size) =>
        ui.Add("Panel").Place(UiAnchor.Centre, Vector2.Zero, size);

    /// <summary>
    /// Adds n items under the parent in sibling order, which is the order the groups place them in.
    /// The LayoutElement on each item carries the preferred size, and tests fetch it again to set
    /// minimums or exclusions.
    /// </summary>
    static RectTransform[] Children(UiScene ui, RectTransform parent, int n, Vector2 preferred)
    {
        var list = new RectTransform[n];
        for (int i = 0; i < n; i++)
        {
            list[i] = ui.Add("Item" + i, parent.Transform);
            var e = list[i].SceneObject.AddComponent<LayoutElement>();
            e.PreferredWidth = preferred.X;
            e.PreferredHeight = preferred.Y;
        }
        return list;
    }

    [Theory]
    // expand, alignment -> left edges of the three children, their width, top edge
    [InlineData(false, TextAnchor.UpperLeft, new[] { 10f, 65f, 120f }, 50f, 5f)]
    [InlineData(true, TextAnchor.UpperLeft, new[] { 10f, 105f, 200f }, 90f, 5f)]
    [InlineData(false, TextAnchor.MiddleCentre, new[] { 70f, 125f, 180f }, 50f, 40f)]
    [InlineData(false, TextAnchor.LowerRight, new[] { 130f, 185f, 240f }, 50f, 75f)]
    public void HorizontalGroupPlacesChildren(bool expand, TextAnchor align, float[] lefts, float width, float top)
    {
        // The padding leaves 280 by 90 inside the panel, and the children need 3 * 50 + 2 * 5 =
        // 160. Centring shifts them by half of the spare 120, so the first starts at 10 + 60 = 70,
        // with its top at 5 + (90 - 20) / 2 = 40. Lower right uses all the spare room: 10 + 120 =
        // 130 and 5 + 70 = 75. With expansion each child gets (280 - 10) / 3 = 90.
        using var ui = new UiScene();
        var panel = Panel(ui, new(300, 100));
        var g = panel.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.Padding = new Padding(10, 10, 5, 5);
        g.Spacing = 5;
        g.ChildAlignment = align;
        g.ChildForceExpandWidth = expand;
        g.ChildForceExpandHeight = false;
        var items = Children(ui, panel, 3, new(50, 20));
        ui.Host.Step();
        for (int i = 0; i < 3; i++)
        {
            var (l, t, w, h) = UiScene.InParent(items[i]);
            Assert.Equal(lefts[i], l, 3);
            Assert.Equal(width, w, 3);
            Assert.Equal(top, t, 3);
            Assert.Equal(20, h, 3);
        }
        // The preferred size counts children, spacing and padding but not the expansion or the
        // panel's real size: 160 + 20 wide and 20 + 10 high in all four cases.
        Assert.Equal(180, g.PreferredWidth, 3);
        Assert.Equal(30, g.PreferredHeight, 3);
    }

    [Fact]
    public void AGroupWithNoRoomLeftGivesChildrenTheirMinimumAcrossIt()
    {
        using var ui = new UiScene();
        // Smaller than its own padding and than a child's minimum, as a stretched rectangle is before its parent's first layout.
        var panel = Panel(ui, new(300, 10));
        var g = panel.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // Padding of 20 + 20 in a height of 10 leaves -30 for the children. That must not turn
        // into a negative height.
        g.Padding = new Padding(0, 0, 20, 20);
        g.ChildControlHeight = true;
        g.ChildForceExpandHeight = true;
        var items = Children(ui, panel, 2, new(50, 20));
        items[0].SceneObject.GetComponent<LayoutElement>()!.MinHeight = 16;
        items[0].SceneObject.GetComponent<LayoutElement>()!.FlexibleHeight = 1;
        ui.Host.Step();
        // The minimum of 16 is a floor even with no room left. The second child has no minimum, so
        // it falls to 0 and its preferred 20 is not honoured.
        Assert.Equal(16, UiScene.InParent(items[0]).Height, 3);
        Assert.Equal(0, UiScene.InParent(items[1]).Height, 3);
    }

    [Fact]
    public void VerticalGroupShrinksTowardsMinimumWhenShort()
    {
        using var ui = new UiScene();
        var panel = Panel(ui, new(100, 70));
        var g = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.ChildForceExpandHeight = false;
        var items = Children(ui, panel, 2, new(0, 50));
        // The minimum total is 60 and the preferred total 100, so a height of 70 supplies 10 of
        // the 40 units between them. Each child gets 30 + (50 - 30) * 10 / 40 = 35.
        foreach (var it in items) it.SceneObject.GetComponent<LayoutElement>()!.MinHeight = 30;
        ui.Host.Step();
        // 70 lies halfway between the minimum (60) and preferred (100) totals: each child gets 35.
        Assert.Equal((0f, 0f, 100f, 35f), UiScene.InParent(items[0]));
        // With no spacing set, the second child starts exactly where the first ends.
        Assert.Equal((0f, 35f, 100f, 35f), UiScene.InParent(items[1]));
    }

    [Fact]
    public void IgnoredAndInactiveChildrenTakeNoRoom()
    {
        using var ui = new UiScene();
        var panel = Panel(ui, new(300, 100));
        var g = panel.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildForceExpandWidth = false;
        var items = Children(ui, panel, 3, new(50, 20));
        items[0].SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        items[1].SceneObject.SetActive(false);
        ui.Host.Step();
        // Only the third item counts, so it starts at 0 and the group prefers 50. Once the second
        // is active again it takes the first place and pushes the third to 50.
        Assert.Equal(0, UiScene.InParent(items[2]).Left, 3);
        Assert.Equal(50, g.PreferredWidth, 3);
        items[1].SceneObject.SetActive(true);
        ui.Host.Step();
        Assert.Equal(50, UiScene.InParent(items[2]).Left, 3);

        // A rectangle moved into the group takes its place on the next frame.
        var moved = ui.Add("Moved");
        moved.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 30;
        // This frame settles the rectangle outside the group, so the next one shows that the
        // change of parent alone triggers a new layout.
        ui.Host.Step();
        moved.Transform.SetParent(panel.Transform, keepWorldPose: false);
        moved.Transform.SetAsFirstSibling();
        ui.Host.Step();
        // The moved item is now first and 30 wide, and the first original item is still ignored,
        // so the second starts at 30.
        Assert.Equal(30, UiScene.InParent(items[1]).Left, 3);
    }

    [Fact]
    public void UncontrolledChildrenKeepTheirSizeAndAlign()
    {
        using var ui = new UiScene();
        var panel = Panel(ui, new(200, 100));
        var g = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.ChildControlWidth = false;
        g.ChildControlHeight = false;
        g.ChildForceExpandHeight = false;
        g.ChildAlignment = TextAnchor.UpperCentre;
        var a = ui.Add("A", panel.Transform);
        a.SizeDelta = new Vector2(40, 10);
        ui.Host.Step();
        // The group only positions the child, which keeps its own 40 by 10. Centring gives a left
        // edge of (200 - 40) / 2 = 80.
        Assert.Equal((80f, 0f, 40f, 10f), UiScene.InParent(a));
    }

    /// <summary>
    /// Expected values are left and top pairs, one pair per item in sibling order.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, GridCorner.UpperLeft, GridAxis.Horizontal, new[] { 0f, 0f, 110f, 0f, 220f, 0f, 0f, 60f, 110f, 60f })]
    [InlineData(GridConstraint.Flexible, GridCorner.UpperRight, GridAxis.Horizontal, new[] { 220f, 0f, 110f, 0f, 0f, 0f, 220f, 60f, 110f, 60f })]
    [InlineData(GridConstraint.FixedColumnCount, GridCorner.UpperLeft, GridAxis.Horizontal, new[] { 0f, 0f, 110f, 0f, 0f, 60f, 110f, 60f, 0f, 120f })]
    [InlineData(GridConstraint.Flexible, GridCorner.LowerLeft, GridAxis.Vertical, new[] { 0f, 120f, 0f, 60f, 0f, 0f, 110f, 120f, 110f, 60f })]
    public void GridFillsCellsFromTheStartCorner(GridConstraint constraint, GridCorner corner, GridAxis axis, float[] expected)
    {
        using var ui = new UiScene();
        // The panel holds exactly three cells each way: 3 * 100 + 2 * 10 = 320 and 3 * 50 + 2 * 10
        // = 170. Any rounding down in the fit would lose a column or row.
        var panel = Panel(ui, new(320, 170));
        var g = panel.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = constraint;
        // The count matters only in the fixed column case, where five items make rows of 2, 2 and
        // 1. The flexible cases still fit three to a line.
        g.ConstraintCount = 2;
        g.StartCorner = corner;
        g.StartAxis = axis;
        var items = Children(ui, panel, 5, Vector2.Zero);
        ui.Host.Step();
        for (int i = 0; i < 5; i++)
        {
            var (l, t, w, h) = UiScene.InParent(items[i]);
            // The start corner sets the direction of filling as well as the first cell. From the
            // upper right the lefts run 220, 110, 0, and the next row begins at 220 again; from
            // the lower left with a vertical axis the tops run 120, 60, 0 before the next column.
            Assert.Equal(expected[i * 2], l, 3);
            Assert.Equal(expected[i * 2 + 1], t, 3);
            Assert.Equal((100f, 50f), (w, h));
        }
    }

    [Fact]
    public void NestedFittersGrowWithWrappedText()
    {
        using var ui = new UiScene();
        // The height starts at 0 and comes entirely from the fitter, while the width of 200 is
        // fixed and decides where the text wraps.
        var outer = ui.Add("Outer").Place(UiAnchor.Top, Vector2.Zero, new(200, 0));
        var og = outer.SceneObject.AddComponent<VerticalLayoutGroup>();
        og.ChildForceExpandHeight = false;
        outer.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var inner = ui.Add("Inner", outer.Transform);
        var ig = inner.SceneObject.AddComponent<VerticalLayoutGroup>();
        ig.Padding = new Padding(10, 10, 10, 10);
        ig.Spacing = 4;
        ig.ChildForceExpandHeight = false;
        string[] texts = ["A", "AAAAAAAA AAAAAAAA", "A"];
        var labels = texts.Select(t =>
        {
            var l = ui.Add<Label>("Label", inner.Transform);
            l.FontSize = 20;
            l.Text = t;
            return l;
        }).ToArray();
        var footer = ui.Add("Footer", outer.Transform).SceneObject.AddComponent<LayoutElement>();
        footer.PreferredHeight = 30;
        ui.Host.Step();

        // The line height is ascender plus descender depth, 1901 + 483 = 2384 font units, scaled
        // to size 20 with 2048 units per em: about 23.28.
        float line = 2384 * 20f / 2048;
        // The middle label wraps at the inner width (200 - 20) onto two lines.
        Assert.Equal(2, labels[1].LineCount);
        // Four lines (1 + 2 + 1), two gaps of 4 and padding of 10 + 10 make the inner height. The
        // outer one adds the footer's 30, and both must be right after a single frame.
        Assert.Equal(line * 4 + 8 + 20, inner.Rect.Height, 3);
        Assert.Equal(line * 4 + 8 + 20 + 30, outer.Rect.Height, 3);
        Assert.Equal(10 + line + 4, UiScene.InParent(labels[1].RectTransform).Top, 3);

        // Shortening the text shrinks everything on the next frame.
        labels[1].Text = "A";
        ui.Host.Step();
        Assert.Equal(line * 3 + 8 + 20 + 30, outer.Rect.Height, 3);
    }

    [Fact]
    public void AspectRatioFitterFitsInsideItsParent()
    {
        using var ui = new UiScene();
        var panel = Panel(ui, new(400, 100));
        var child = ui.Add("Child", panel.Transform);
        var f = child.SceneObject.AddComponent<AspectRatioFitter>();
        f.AspectRatio = 2;
        f.AspectMode = AspectMode.FitInParent;
        ui.Host.Step();
        // The ratio is width over height. Inside 400 by 100 the height is the limit, giving 200 by
        // 100; enveloping matches the width instead and overflows to a height of 200.
        Assert.Equal(new Vector2(200, 100), child.Rect.Size);
        f.AspectMode = AspectMode.EnvelopeParent;
        ui.Host.Step();
        Assert.Equal(new Vector2(400, 200), child.Rect.Size);
    }

    [Fact]
    public void MarkingManyTimesRebuildsOnceAFrame()
    {
        using var ui = new UiScene();
        var panel = Panel(ui, new(300, 100));
        var g = panel.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildForceExpandWidth = false;
        var items = Children(ui, panel, 3, new(50, 20));
        ui.Host.Step();
        // The counter is shared through CanvasUpdates, so only its growth from here on is
        // meaningful. Taking it after the first Step leaves the initial layout out.
        int before = CanvasUpdates.LayoutPasses;
        for (int i = 0; i < 10; i++) g.Spacing = i;
        items[0].SceneObject.GetComponent<LayoutElement>()!.PreferredWidth = 60;
        ui.Host.Step();
        Assert.Equal(before + 1, CanvasUpdates.LayoutPasses);
        // The single pass must use the last values written: a width of 60 and a spacing of 9.
        Assert.Equal(60 + 9, UiScene.InParent(items[1]).Left, 3);
    }

    [Fact]
    public void LayoutPropertyTakesTheHighestPriorityWithAnOpinion()
    {
        using var ui = new UiScene();
        var rt = ui.Add("Box");
        var low = rt.SceneObject.AddComponent<LayoutElement>();
        low.PreferredWidth = 100;
        low.LayoutPriority = 1;
        var high = rt.SceneObject.AddComponent<LayoutElement>();
        high.PreferredWidth = 50;
        high.LayoutPriority = 2;
        Assert.Equal(50, LayoutUtility.GetPreferredWidth(rt));
        // A negative value means the element has no opinion, so the query falls back to the lower
        // priority element and its 100.
        high.PreferredWidth = -1;
        Assert.Equal(100, LayoutUtility.GetPreferredWidth(rt));
    }
}
