/*
 * Tests the spline maths: position by parameter, length, closest point and orientation. The
 * parameter t runs from 0 to 1 with an equal share for each segment, whatever its length. Most
 * tests use Square, open or closed, and compare floats within small tolerances.
 */
using System.Numerics;
using Kerbside.Engine.Splines;

namespace Kerbside.Engine.Tests.Splines;

public sealed class SplineTests
{
    /// <summary>
    /// Four corners, 10 units apart on the ground plane. Open it has three segments; closed it
    /// gains a fourth from the last corner back to the first.
    /// </summary>
    private static Spline Square(bool closed) => Spline.Through(
        [new Vector3(0f, 0f, 0f), new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 10f), new Vector3(0f, 0f, 10f)], closed);

    /// <summary>
    /// Node i lies at i/3 on the open square and at i/4 on the closed one, where t = 1 comes back
    /// to node 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0)]
    [InlineData(false, 1f / 3f, 1)]
    [InlineData(false, 1f, 3)]
    [InlineData(true, 0.25f, 1)]
    [InlineData(true, 0.75f, 3)]
    [InlineData(true, 1f, 0)]
    public void The_curve_passes_through_its_nodes_at_equal_shares_of_t(bool closed, float t, int node)
    {
        var spline = Square(closed);
        Assert.True(Vector3.Distance(spline.Nodes[node].Position, spline.Position(t)) < 1e-4f);
    }

    [Fact]
    public void An_open_spline_holds_its_ends_and_a_closed_one_wraps()
    {
        var open = Square(false);
        // Outside 0 to 1 the open curve gives exactly its end point, whereas wrapping 1.1 to 0.1
        // brings float rounding, hence the tolerance below.
        Assert.Equal(open.Position(0f), open.Position(-0.5f));
        Assert.Equal(open.Position(1f), open.Position(1.7f));
        var closed = Square(true);
        Assert.True(Vector3.Distance(closed.Position(0.1f), closed.Position(1.1f)) < 1e-4f);
        Assert.True(Vector3.Distance(closed.Position(0.9f), closed.Position(-0.1f)) < 1e-4f);
    }

    [Fact]
    public void Length_of_a_straight_spline_is_its_distance_and_changes_with_its_nodes()
    {
        var line = Spline.Through([Vector3.Zero, new Vector3(0f, 0f, 5f), new Vector3(0f, 0f, 12f)]);
        Assert.Equal(12f, line.Length, 2);
        // Length was read just before, so a stored value would have to be recomputed after the
        // move.
        line.SetNodePosition(2, new Vector3(0f, 0f, 20f));
        Assert.Equal(20f, line.Length, 1);
        // The closing segment spans 10 units; asking for 9 leaves room for the other segments
        // changing shape when the curve is closed.
        Assert.True(Square(true).Length > Square(false).Length + 9f);
    }

    /// <summary>
    /// The first point is nearest the middle of side one, 0.5 / 4 = 0.125, the second the middle of
    /// side two, 1.5 / 4 = 0.375. The third lies near the end of side four, just before the seam.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.3f, -1f, 0.125f)]
    [InlineData(10.4f, 0f, 5f, 0.375f)]
    [InlineData(-0.3f, 0f, 0.5f, 0.98f)]
    public void The_closest_parameter_finds_the_nearest_point_also_across_a_closed_seam(float x, float y, float z, float expected)
    {
        var spline = Square(true);
        float t = spline.ClosestParameter(new Vector3(x, y, z));
        float d = MathF.Abs(t - expected);
        // Measures the gap around the loop: t = 0.005 against 0.98 differs by 0.975, but only by
        // 0.025 across the seam.
        Assert.True(MathF.Min(d, 1f - d) < 0.03f, $"t = {t}");
        var best = spline.Position(t);
        // Compares with a sweep of the whole curve in steps of 0.001: no sample may be closer by
        // more than the tolerance.
        for (float s = 0f; s < 1f; s += 0.001f) Assert.True(Vector3.Distance(spline.Position(s), new Vector3(x, y, z)) >= Vector3.Distance(best, new Vector3(x, y, z)) - 1e-3f);
    }

    [Fact]
    public void Orientation_follows_the_node_rotations_and_looks_along_a_straight_curve()
    {
        var turn = new Spline([new SplineNode(Vector3.Zero, Quaternion.Identity), new SplineNode(Vector3.UnitZ, Rotations.FromEuler(0f, 90f, 0f))]);
        Assert.True(Rotations.Angle(turn.Orientation(0f), Quaternion.Identity) < 0.01f);
        Assert.True(Rotations.Angle(turn.Orientation(0.5f), Rotations.FromEuler(0f, 45f, 0f)) < 0.1f);
        Assert.True(Rotations.Angle(turn.Orientation(1f), Rotations.FromEuler(0f, 90f, 0f)) < 0.01f);
        turn.SetNode(0, new Vector3(1f, 0f, 0f), Quaternion.Identity);
        Assert.Equal(new Vector3(1f, 0f, 0f), turn.Position(0f));

        // No rotations are given here, so the orientation must come from the curve: forward, +Z,
        // has to turn to +X.
        var along = Spline.Through([Vector3.Zero, new Vector3(5f, 0f, 0f)]);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, along.Orientation(0.5f)), Vector3.UnitX) < 1e-3f);
    }
}
