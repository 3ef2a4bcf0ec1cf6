/*
 * Pins down the arithmetic that turns anchors, pivot, position and size into a screen rectangle.
 * The tables list inputs with expected edges, and the tests place a rectangle in a UiScene, read
 * it back through UiScene.ScreenRect and compare edges in AssertRect. Further tests cover canvas
 * scaling, offsets and insets, moves made through the transform, and conversion from screen to
 * local points. Coordinates have their origin at the lower left with y up.
 */
using System.Numerics;
using Kerbside.Engine.Ui;

namespace Kerbside.Engine.Tests.Ui;

public class RectLayoutTests
{
    /// <summary>
    /// The anchors pick a point or span of the parent, the position moves the pivot from there, and
    /// the size is added to the span. In the second row the anchor is (800, 600), so the pivot sits
    /// at (790, 590) and a 100x50 box with its pivot at the top right starts at (690, 540). In the
    /// third, the width is 800 - 20 = 780, centred, giving 10 to 790.
    /// </summary>
    public static TheoryData<float[], float[], float[]> Placements => new()
    {
        // anchorMin.x, anchorMin.y, anchorMax.x, anchorMax.y, pivot.x, pivot.y, pos.x, pos.y, size.x, size.y
        //   -> screen rect at 800x600 (xMin, yMin, xMax, yMax) and at 1000x500
        { [0, 0, 0, 0, 0, 0, 10, 20, 100, 50], [10, 20, 110, 70], [10, 20, 110, 70] },
        { [1, 1, 1, 1, 1, 1, -10, -10, 100, 50], [690, 540, 790, 590], [890, 440, 990, 490] },
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -20], [10, 10, 790, 590], [10, 10, 990, 490] },
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100], [300, 250, 500, 350], [400, 200, 600, 300] },
        { [0, 1, 1, 1, 0.5f, 1, 0, -5, 0, 40], [0, 555, 800, 595], [0, 455, 1000, 495] },
        { [0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 0, 0, 100, 100], [400, 300, 500, 400], [500, 250, 600, 350] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsAndPivotsFollowWindowResizes(float[] p, float[] at800, float[] at1000)
    {
        using var ui = new UiScene(800, 600);
        var rt = ui.Add("Panel").Place(new(p[0], p[1]), new(p[2], p[3]), new(p[4], p[5]), new(p[6], p[7]), new(p[8], p[9]));
        AssertRect(at800, UiScene.ScreenRect(rt));
        // The rectangle is not placed again, so the second set of edges must come from the anchors
        // alone.
        ui.Resize(1000, 500);
        AssertRect(at1000, UiScene.ScreenRect(rt));
        // The anchored position is kept through the resize; the transform follows the anchors.
        Assert.Equal(new Vector2(p[6], p[7]), rt.AnchoredPosition);
    }

    /// <summary>
    /// For Centre the pivot lands at (400 + 10, 300 + 20) = (410, 320), so x runs from 360 to 460.
    /// Stretch keeps that pivot but is 800 + 100 = 900 wide, hence -40 to 860.
    /// </summary>
    public static TheoryData<string, float[]> Presets => new()
    {
        // preset -> screen rect at 800x600 (xMin, yMin, xMax, yMax) of a 100x50 rectangle offset by (10, 20)
        { nameof(UiAnchor.BottomLeft), [10, 20, 110, 70] },
        { nameof(UiAnchor.Bottom), [360, 20, 460, 70] },
        { nameof(UiAnchor.BottomRight), [710, 20, 810, 70] },
        { nameof(UiAnchor.Left), [10, 295, 110, 345] },
        { nameof(UiAnchor.Centre), [360, 295, 460, 345] },
        { nameof(UiAnchor.Right), [710, 295, 810, 345] },
        { nameof(UiAnchor.TopLeft), [10, 570, 110, 620] },
        { nameof(UiAnchor.Top), [360, 570, 460, 620] },
        { nameof(UiAnchor.TopRight), [710, 570, 810, 620] },
        // Stretched: the size adds to the parent's span.
        { nameof(UiAnchor.Stretch), [-40, -5, 860, 645] },
        { nameof(UiAnchor.StretchTop), [-40, 570, 860, 620] },
        { nameof(UiAnchor.StretchBottom), [-40, 20, 860, 70] },
        { nameof(UiAnchor.StretchLeft), [10, -5, 110, 645] },
        { nameof(UiAnchor.StretchRight), [710, -5, 810, 645] },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Named_anchors_hang_a_rectangle_where_their_names_say(string preset, float[] at800)
    {
        // The table carries property names, and the static property is looked up by reflection;
        // GetValue takes null because there is no instance.
        var anchor = (UiAnchor)typeof(UiAnchor).GetProperty(preset)!.GetValue(null)!;
        using var ui = new UiScene(800, 600);
        var rt = ui.Add("Panel").Place(anchor, new(10, 20), new(100, 50));
        AssertRect(at800, UiScene.ScreenRect(rt));
        // Placing by preset sets the pivot as well as the anchors.
        Assert.Equal(anchor.Pivot, rt.Pivot);
    }

    /// <summary>
    /// The halfway match is a geometric mean, not an arithmetic one: factors 2 and 1 give sqrt(2 *
    /// 1) = 1.414, not 1.5.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 1f)]
    [InlineData(1600, 1200, 2f)]
    [InlineData(1600, 600, 1.4142135f)] // matching halfway between width (x2) and height (x1): sqrt 2
    public void ScaleWithScreenSizeKeepsTheReferenceLayout(int w, int h, float scale)
    {
        using var ui = new UiScene(w, h, new Vector2(800, 600));
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        var rt = ui.Add("Corner").Place(UiAnchor.BottomLeft, new(10, 20), new(100, 50));
        var r = UiScene.ScreenRect(rt);
        // Lengths are in canvas units and come out multiplied by the scale: at 1600x600 an offset
        // of 10 becomes 14.142 pixels.
        Assert.Equal(10 * scale, r.XMin, 3);
        Assert.Equal(20 * scale, r.YMin, 3);
        Assert.Equal(100 * scale, r.Width, 3);
        // The root covers the window in canvas units, so its size shrinks as the scale grows:
        // 1600x600 at 1.414 is about 1131x424.
        Assert.Equal(new Vector2(w, h) / scale, ui.Root.Rect.Size);
    }

    [Fact]
    public void OffsetsAndInsetsAgreeWithSizeAndPosition()
    {
        using var ui = new UiScene(800, 600);
        // The margins leave 800 - 10 - 30 = 760 by 600 - 20 - 40 = 540.
        var rt = ui.Add("Bar").Stretch(left: 10, bottom: 20, right: 30, top: 40);
        Assert.Equal(new Vector2(760, 540), rt.Rect.Size);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        // OffsetMax is measured from the upper-right anchor, so margins that pull inwards make it
        // negative.
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
        // Replaces the horizontal stretch: the right edge goes to 800 - 5 = 795 and the left edge
        // 50 further in, at 745.
        rt.SetInsetAndSizeFromParentEdge(RectEdge.Right, 5, 50);
        var r = UiScene.ScreenRect(rt);
        Assert.Equal(745, r.XMin, 3);
        Assert.Equal(795, r.XMax, 3);
    }

    [Fact]
    public void MovingTheTransformMovesTheRectangle()
    {
        using var ui = new UiScene(800, 600);
        var rt = ui.Add("Box").Place(UiAnchor.BottomLeft, Vector2.Zero, new(10, 10));
        // A write to the transform must flow back into the anchored position, or the two would
        // disagree about where the box is.
        rt.Transform.LocalPosition += new Vector3(5, 0, 0);
        Assert.Equal(new Vector2(5, 0), rt.AnchoredPosition);
    }

    [Fact]
    public void ScreenPointsConvertToLocalPoints()
    {
        using var ui = new UiScene(800, 600);
        // The centre lies at (500, 300) and the box covers x 400 to 600 and y 250 to 350. Local
        // points are relative to the pivot, so the centre converts to zero.
        var rt = ui.Add("Box").Place(UiAnchor.Centre, new(100, 0), new(200, 100));
        Assert.True(UiSpace.ScreenPointToLocalPointInRectangle(rt, new Vector2(500, 300), null, out var local));
        Assert.Equal(Vector2.Zero, local);
        // One pixel inside the lower-left corner counts as a hit, and one pixel left of the edge
        // does not.
        Assert.True(UiSpace.RectangleContainsScreenPoint(rt, new Vector2(401, 251), null));
        Assert.False(UiSpace.RectangleContainsScreenPoint(rt, new Vector2(399, 300), null));
    }

    /// <summary>
    /// Edges are compared to three decimals, which absorbs float rounding. The order is xMin, yMin,
    /// xMax, yMax, as in the tables.
    /// </summary>
    static void AssertRect(float[] expected, UiRect actual)
    {
        Assert.Equal(expected[0], actual.XMin, 3);
        Assert.Equal(expected[1], actual.YMin, 3);
        Assert.Equal(expected[2], actual.XMax, 3);
        Assert.Equal(expected[3], actual.YMax, 3);
    }
}
