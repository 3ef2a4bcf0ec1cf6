using System.Numerics;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.World;

public class ObjectiveMarkerMathsTests
{
    private static readonly Vector2 g_screen = new(1280f, 720f);

    [Theory]
    [InlineData(100f, 200f, 5f, 100f, 200f)]        // in front: as it is
    [InlineData(640f, 360f, -5f, 640f, 360f)]       // straight behind at the centre: the centre
    [InlineData(960f, 360f, -5f, 0f, 360f)]         // behind, right of centre: pushed to the left edge
    [InlineData(640f, 540f, -5f, 640f, 0f)]         // behind, below centre: pushed to the top edge
    [InlineData(2560f, 360f, -5f, -1280f, 360f)]     // behind and already beyond the edge: mirrored, not scaled
    public void Points_behind_the_camera_are_mirrored_and_pushed_to_the_edge(float x, float y, float depth, float ex, float ey)
    {
        Vector2 s = ObjectiveMarkerArea.ScreenPoint(new Vector3(x, y, depth), g_screen);
        Assert.Equal(ex, s.X, 3);
        Assert.Equal(ey, s.Y, 3);
    }

    [Theory]
    [InlineData(50f, 20f, false, 50f, 20f)]
    [InlineData(100f, 50f, false, 100f, 50f)]       // on the border counts as inside
    [InlineData(200f, 0f, true, 100f, 0f)]
    [InlineData(300f, 150f, true, 100f, 50f)]
    [InlineData(-100f, -200f, true, -25f, -50f)]
    public void Points_outside_the_area_are_pulled_onto_its_border(float x, float y, bool outside, float ex, float ey)
    {
        var local = new Vector2(x, y);
        Assert.Equal(outside, ObjectiveMarkerArea.PinToEdge(ref local, 100f, 50f));
        Assert.Equal(ex, local.X, 3);
        Assert.Equal(ey, local.Y, 3);
    }

    [Theory]
    [InlineData(10.5f, 10)]
    [InlineData(11.5f, 12)]
    [InlineData(11.49f, 11)]
    public void Distance_rounds_halves_to_even(float metres, int shown) =>
        Assert.Equal(shown, ObjectiveMarkerArea.Distance(Vector3.Zero, new Vector3(metres, 0f, 0f)));

    [Theory]
    // route along x then up z: (0,0) (60,0) (60,200)
    [InlineData(0f, 0f, 0, 60f, 40f, 0)]        // 60 along the first leg, then 40 up the second
    [InlineData(0f, -150f, 0, 0f, -50f, 0)]     // 150 m off the route: 100 m towards it
    [InlineData(50f, 0f, 0, 60f, 90f, 1)]       // nearer to the corner: the leg advances
    [InlineData(60f, 150f, 1, 60f, 200f, 2)]    // less than 100 m left: the last point
    public void The_on_route_aim_point_lies_100_m_along_the_route(float px, float pz, int start, float ex, float ez, int after)
    {
        var path = new List<Vector3> { Vector3.Zero, new(60f, 0f, 0f), new(60f, 0f, 200f) };
        int current = start;
        Vector3 aim = ObjectiveMarkerArea.AimOnRoute(path, ref current, new Vector3(px, 0f, pz), 100f);
        Assert.Equal(ex, aim.X, 3);
        Assert.Equal(ez, aim.Z, 3);
        Assert.Equal(after, current);
    }
}
