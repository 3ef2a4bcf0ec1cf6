/*
 * Drives RouteRenderer through a headless host and checks what it leaves in its arrow pool, its
 * point list and its line. A drawing test usually builds a Scene, hands RenderRoute a list of
 * points and then steps the host, because the drawing is spread over many frames; Build steps
 * until IsBuilding goes false. Arrows are read from the pool by index, so these tests depend on
 * its places being filled from zero upwards. Tilt, AddCornerPoints and SubdivideLongLegs are
 * called directly, the last two on routes that Parse and Format turn from and to "x,z" text.
 */
using System.Numerics;
using Kerbside.Content.World;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.World;

public class RouteRendererTests
{
    /// <summary>A run with the arrow templates, a flat drivable ground at y = 0 and the renderer started.</summary>
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// Field initialisers run in this order and before the constructor body, so the host exists
        /// first and the arrow templates are registered before the renderer is added.
        /// </summary>
        public readonly HeadlessHost Host = new();
        private readonly IDisposable m_templates = NavigationTemplates.Register();
        public readonly RouteRenderer Renderer;
        public readonly Camera Camera;

        public Scene(bool withLine = false)
        {
            // The value is thrown away; only the read itself matters here, and it comes before the
            // first collider is made.
            _ = PhysicsSystem.Current;
            Ground(new Vector3(0f, -0.5f, 0f), new Vector3(2000f, 1f, 2000f));
            var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cameraObject.Transform.Position = new Vector3(0f, 3f, -8f);
            Camera = cameraObject.AddComponent<Camera>();
            var root = new SceneObject("RouteRenderer");
            if (withLine)
            {
                // The tests never assign m_lineRenderer, so the child with the line has to hang
                // under the root before the renderer is added and looks for it.
                var line = new SceneObject("Line");
                line.Transform.SetParent(root.Transform, keepWorldPose: false);
                line.AddComponent<LineRenderer>();
            }
            Renderer = root.AddComponent<RouteRenderer>();
            // One frame starts the renderer, so a test finds the pool filled as soon as it has its
            // Scene.
            Host.Step();
        }

        /// <summary>
        /// The centre is the middle of the box, so its top lies at centre.Y + size.Y / 2: -0.5 +
        /// 0.5 = 0 for the base ground, 1.5 + 1.5 = 3 for the ramp block.
        /// </summary>
        public void Ground(Vector3 centre, Vector3 size)
        {
            var ground = new SceneObject("Ground") { Layer = Layers.NameToLayer("DrivableCollision") };
            ground.Transform.Position = centre;
            ground.AddComponent<BoxCollider>().Size = size;
        }

        /// <summary>
        /// A snapshot in pool order. Arrows not in use stay in the pool as inactive objects, so the
        /// pool's own count says nothing about how many are shown.
        /// </summary>
        public List<Transform> Active() => Renderer.Pool.Where(a => a.SceneObject.ActiveSelf).ToList();

        /// <summary>
        /// Fails the test if the drawing is not done within maxFrames. A route too long for the
        /// pool keeps IsBuilding true while it waits for the camera, so such a test must step the
        /// host itself.
        /// </summary>
        public void Build(int maxFrames = 400) => Assert.True(Host.StepUntil(() => !Renderer.IsBuilding, maxFrames));

        /// <summary>
        /// Undoes the set-up in reverse: the templates go while the host still stands.
        /// </summary>
        public void Dispose()
        {
            m_templates.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void A_straight_route_gets_an_arrow_every_fifteen_metres_each_pointing_at_the_next()
    {
        using var scene = new Scene();
        Assert.Equal(RouteRenderer.POOL_SIZE, scene.Renderer.Pool.Count);
        Assert.Empty(scene.Active());
        scene.Renderer.RenderRoute(new List<Vector3> { Vector3.Zero, new(0f, 0f, 100f) });
        // One arrow a frame: after the first frame of arrows one stands, not all.
        scene.Host.Step(2);
        Assert.InRange(scene.Active().Count, 1, 2);
        scene.Build();
        List<Transform> arrows = scene.Active();
        // Arrows stand at 0, 15, 30, 45, 60 and 75 m; there is none at 90, although the route runs
        // on to 100.
        Assert.Equal(6, arrows.Count);
        for (int i = 0; i < arrows.Count; i++)
        {
            Assert.Equal(15f * i, arrows[i].Position.Z, 2);
            Assert.Equal(0.1f, arrows[i].Position.Y, 2);
            Assert.True(Vector3.Dot(arrows[i].Forward, Vector3.UnitZ) > 0.999f);
        }
    }

    [Fact]
    public void A_route_within_fifteen_metres_gets_no_arrow_and_one_point_none_either()
    {
        using var scene = new Scene();
        scene.Renderer.RenderRoute(new List<Vector3> { Vector3.Zero, new(5f, 0f, 5f), new(9f, 0f, 9f) });
        scene.Build();
        Assert.Empty(scene.Active());
        scene.Renderer.RenderRoute(new List<Vector3> { new(3f, 0f, 3f) });
        scene.Build();
        Assert.Empty(scene.Active());
        // The lone point is still taken over as the route, even though no arrow comes of it.
        Assert.Single(scene.Renderer.Positions);
    }

    [Fact]
    public void Points_are_raised_by_the_ground_height_and_a_route_over_a_rise_is_split_where_it_meets_it()
    {
        using var scene = new Scene();
        // A 3 m high ramp block across the road halfway along.
        scene.Ground(new Vector3(0f, 1.5f, 50f), new Vector3(20f, 3f, 10f));
        // Without the corner pass, which would move the split point.
        new SceneObject("Tweaks").AddComponent<ClientTweakParams>().m_addExtraRouteRendererNodes = false;
        // Gives the new block and the tweak component a frame before the route is asked for.
        scene.Host.Step();
        scene.Renderer.RenderRoute(new List<Vector3> { Vector3.Zero, new(0f, 0f, 100f) });
        // Read before any further frame: RenderRoute itself raises the points by 0.2, while the
        // splitting of legs is only checked after Build.
        Assert.Equal(0.2f, scene.Renderer.Positions[0].Y, 3);
        scene.Build();
        IReadOnlyList<Vector3> points = scene.Renderer.Positions;
        // The leg is cut where it meets the block's near face.
        Assert.True(points.Count > 2);
        Assert.Contains(points, p => MathF.Abs(p.Z - 45f) < 0.01f);
        Assert.Equal(new Vector3(0f, 0.2f, 100f), points[^1]);
    }

    [Fact]
    public void Owner_tokens_clear_only_their_own_drawing()
    {
        using var scene = new Scene();
        object marker = new(), trial = new();
        scene.Renderer.RenderRoute(new List<Vector3> { Vector3.Zero, new(0f, 0f, 60f) }, marker);
        scene.Build();
        int shown = scene.Active().Count;
        Assert.True(shown > 0);
        // The drawing belongs to marker, so a call with another token must change neither the
        // arrows nor the owner.
        scene.Renderer.DisableRendering(trial);
        Assert.Equal(shown, scene.Active().Count);
        Assert.Same(marker, scene.Renderer.Owner);
        scene.Renderer.DisableRendering(marker);
        Assert.Empty(scene.Active());
        Assert.Null(scene.Renderer.Owner);
    }

    [Fact]
    public void A_new_drawing_replaces_arrows_from_pool_place_zero_and_leaves_the_rest_until_disabled()
    {
        using var scene = new Scene();
        scene.Renderer.RenderRoute(new List<Vector3> { Vector3.Zero, new(0f, 0f, 100f) });
        scene.Build();
        // Index 5 is the sixth arrow, at z = 75. The second route is only 30 m long and never
        // reaches this place.
        Vector3 fifth = scene.Renderer.Pool[5].Position;
        scene.Renderer.RenderRoute(new List<Vector3> { new(50f, 0f, 0f), new(80f, 0f, 0f) });
        scene.Build();
        Assert.Equal(50f, scene.Renderer.Pool[0].Position.X, 2);
        Assert.Equal(65f, scene.Renderer.Pool[1].Position.X, 2);
        Assert.Equal(fifth, scene.Renderer.Pool[5].Position);
        // Still the six from the first route: the new drawing moved some of them and switched none
        // off.
        Assert.Equal(6, scene.Active().Count);
        // An unknown route id draws nothing; the arrows stay until disabled.
        scene.Renderer.RenderRoute("no_such_route");
        Assert.False(scene.Renderer.IsBuilding);
        // Without a token the call clears a drawing that was made without an owner.
        scene.Renderer.DisableRendering();
        Assert.Empty(scene.Active());
    }

    [Fact]
    public void Once_the_ring_is_full_an_arrow_moves_ahead_only_when_it_has_fallen_behind()
    {
        using var scene = new Scene();
        scene.Renderer.RenderRoute(new List<Vector3> { Vector3.Zero, new(0f, 0f, 400f) });
        // Far more frames than ten arrows need, which shows that the renderer waits with a full
        // ring instead of running on along the 400 m.
        scene.Host.Step(60);
        // Ten arrows from z = 0 to 135; the camera behind the first keeps arrow 0 nearer than arrow 2.
        Assert.Equal(10, scene.Active().Count);
        Assert.True(scene.Renderer.IsBuilding);
        Assert.Equal(0f, scene.Renderer.Pool[0].Position.Z, 2);
        // The player drives past the first three arrows: arrow 0 goes to the front, then 1.
        scene.Camera.Transform.Position = new Vector3(0f, 3f, 40f);
        // Seen along z from the camera at 40, arrow 0 is 40 m away and arrow 2 only 10, so arrow 0
        // moves to 150. Arrow 1 is 25 m away against 5 for arrow 3 and moves to 165. Arrow 2 is 10
        // m away against 20 for arrow 4, so it stays at 30.
        scene.Host.Step(3);
        Assert.Equal(150f, scene.Renderer.Pool[0].Position.Z, 2);
        Assert.Equal(165f, scene.Renderer.Pool[1].Position.Z, 2);
        Assert.Equal(30f, scene.Renderer.Pool[2].Position.Z, 2);
    }

    [Fact]
    public void Arrows_fade_in_over_the_fade_time()
    {
        using var scene = new Scene();
        // A fixed, coarse frame time makes the fade countable: two frames are at most 0.2 s, too
        // short to finish it, and five more bring it to the end.
        scene.Host.FrameTime = 0.1f;
        scene.Renderer.RenderRoute(new List<Vector3> { Vector3.Zero, new(0f, 0f, 20f) });
        scene.Host.Step(2);
        Material material = scene.Renderer.Pool[0].SceneObject.GetComponentInChildren<MeshRenderer>()!.Material!;
        Assert.InRange(material.GetFloat(RouteRenderer.k_alphaProperty), 0f, 0.99f);
        scene.Host.Step(5);
        // Compared without a tolerance: the fade has to end on exactly 1, not near it or beyond
        // it.
        Assert.Equal(1f, material.GetFloat(RouteRenderer.k_alphaProperty));
    }

    /// <summary>
    /// The first number is a squared distance, so 5000 is about 71 m. The expected rise is 2.5
    /// times the sine of the tilt: 2.5 * sin 10 = 0.4341, and 2.5 * sin 30 = 1.25.
    /// </summary>
    [Theory]
    // near: no tilt; far and straight behind: the full 10 degrees back; far and from the side: three times that
    [InlineData(100f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData(5000f, 0f, 0f, -1f, -10f, 0.4341f)]
    [InlineData(5000f, 1f, 0f, 0f, -30f, 1.25f)]
    [InlineData(2200f, 0f, 0f, -1f, -5f, 0.2179f)]
    public void The_tilt_leans_far_arrows_back_and_side_views_further(float distanceSq, float cx, float cy, float cz, float degrees, float rise)
    {
        using var scene = new Scene();
        (Quaternion rotation, Vector3 position) = scene.Renderer.Tilt(distanceSq, new Vector3(cx, cy, cz) * 50f);
        // The turn angle of a unit quaternion is 2 * acos(|W|), which gives its size without a
        // direction, hence the Abs on the expected degrees. Rounding can push |W| just above 1,
        // where Acos would return NaN, so it is clamped.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(rotation.W), 0f, 1f)) * 180f / MathF.PI;
        Assert.Equal(MathF.Abs(degrees), angle, 1);
        Assert.Equal(rise, position.Y, 3);
    }

    /// <summary>
    /// A fifth of a 100 m leg is 20, cut to 9.8, which gives 90.2 and 9.8. A fifth of a 20 m leg is
    /// 4, below the limit, which gives 16 and 4.
    /// </summary>
    [Theory]
    // two points: no corner; three: the corner becomes two points a fifth of each leg from it, at most s
    [InlineData("0,0 0,100", 9.8f, "0,0 0,100")]
    [InlineData("0,0 0,100 100,100", 9.8f, "0,0 0,90.2 9.8,100 100,100")]
    [InlineData("0,0 0,20 20,20", 9.8f, "0,0 0,16 4,20 20,20")]
    public void Corners_become_two_points(string route, float smooth, string expected)
    {
        List<Vector3> points = Parse(route);
        RouteRenderer.AddCornerPoints(points, smooth);
        Assert.Equal(expected, Format(points));
    }

    /// <summary>
    /// A leg gets as many equal parts as ten metres fit into it whole: 19 m holds one and stays
    /// uncut, 30 m holds three, and the last 5 m leg is left alone.
    /// </summary>
    [Theory]
    [InlineData("0,0 0,10", "0,0 0,10")]
    [InlineData("0,0 0,19", "0,0 0,19")]
    [InlineData("0,0 0,30 0,35", "0,0 0,10 0,20 0,30 0,35")]
    public void The_line_splits_legs_over_ten_metres_evenly(string route, string expected)
    {
        List<Vector3> points = Parse(route);
        RouteRenderer.SubdivideLongLegs(points, 10f);
        Assert.Equal(expected, Format(points));
    }

    [Fact]
    public void Line_mode_draws_the_raised_points_then_drapes_them_one_a_frame()
    {
        using var scene = new Scene(withLine: true);
        scene.Renderer.m_useArrows = false;
        scene.Renderer.RenderRoute(new List<Vector3> { new(0f, 5f, 0f), new(0f, 5f, 30f) });
        scene.Host.Step(2);
        LineRenderer line = scene.Renderer.m_lineRenderer!;
        Assert.True(line.Enabled);
        // The 30 m leg is split every ten metres, so the line has points at 0, 10, 20 and 30.
        Assert.Equal(4, line.PositionCount);
        scene.Build();
        // The points were 5 m up in the air: each came down to the ground plus the ground height.
        for (int i = 0; i < line.PositionCount; i++) Assert.Equal(0.2f, line.GetPosition(i).Y, 3);
        scene.Renderer.DisableRendering();
        Assert.False(line.Enabled);
    }

    [Fact]
    public void Without_the_arrow_template_the_renderer_draws_its_line()
    {
        // A bare host instead of a Scene, since a Scene would register the arrow templates.
        using var host = new HeadlessHost();
        var root = new SceneObject("RouteRenderer");
        // The root stays inactive while the component is added, so the template path can be
        // changed before the renderer starts and looks it up.
        root.SetActive(false);
        new SceneObject("Line").Transform.SetParent(root.Transform, keepWorldPose: false);
        root.Transform.GetChild(0).SceneObject.AddComponent<LineRenderer>();
        RouteRenderer renderer = root.AddComponent<RouteRenderer>();
        renderer.m_arrowTemplatePath = "Tests/NoSuchArrow";
        root.SetActive(true);
        host.Step();
        // The renderer has switched itself to line mode; the test never sets this flag.
        Assert.False(renderer.m_useArrows);
        Assert.Empty(renderer.Pool);
        renderer.RenderRoute(new List<Vector3> { Vector3.Zero, new(0f, 0f, 40f) });
        host.StepUntil(() => !renderer.IsBuilding);
        Assert.True(renderer.m_lineRenderer!.Enabled);
    }

    /// <summary>
    /// Points lie at y = 0. The invariant culture keeps the dot as decimal sign, since the comma
    /// already parts x from z.
    /// </summary>
    private static List<Vector3> Parse(string route) => route.Split(' ').Select(p =>
    {
        string[] xz = p.Split(',');
        return new Vector3(float.Parse(xz[0], System.Globalization.CultureInfo.InvariantCulture), 0f,
            float.Parse(xz[1], System.Globalization.CultureInfo.InvariantCulture));
    }).ToList();

    /// <summary>
    /// Drops y and rounds to two places, so float noise cannot spoil the text comparison.
    /// </summary>
    private static string Format(List<Vector3> points) => string.Join(" ", points.Select(p =>
        FormattableString.Invariant($"{MathF.Round(p.X, 2)},{MathF.Round(p.Z, 2)}")));
}
