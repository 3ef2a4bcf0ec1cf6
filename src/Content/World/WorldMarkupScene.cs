/*
 * Builds a tree of markup objects for routes, speed traps and parking locations under one root,
 * which Build returns. Build picks points from the city's plan, CityRoutes turns them into
 * waypoints, and Route, Trap, Drag and LotParking make the objects. The markup component of a
 * route or a parking location is added only once its waypoints or spaces exist. Shared ids tie a
 * route to the parking used with it and to the records in WorldTableData.
 */
using System.Numerics;
using Kerbside.Engine;
using static Kerbside.Content.World.CityLayout;

namespace Kerbside.Content.World;

/// <summary>
/// The "WorldMarkup" scene: the routes (numbered waypoints on the roads, gates at the corners and the
/// finish, speed traps), the parking locations with their spaces and camera pose, all placed from the
/// city's plan. The client never reads them; the world table is exported from them.
/// </summary>
public static class WorldMarkupScene
{
    public const string Name = "WorldMarkup";

    /// <summary>
    /// The ids become object names here, and WorldTableData uses the race, trial and drag ids as
    /// route, location and parking names. A drag id names both a route and a parking location;
    /// DocksDelivery names a parking location only.
    /// </summary>
    public const string RaceDowntown = "race_downtown";
    public const string RaceRing = "race_ring";
    public const string TrialOldTown = "tt_oldtown";
    public const string TrialDocks = "tt_docks";
    public const string TrialHighway = "tt_highway";
    public const string DragNorth = "drag_north";
    public const string DragSouth = "drag_south";
    public const string DocksDelivery = "docks_delivery";

    /// <summary>Builds the markups into the active scene and returns their root.</summary>
    public static SceneObject Build(CityLayout layout)
    {
        var root = new SceneObject("WorldMarkup");
        // The params markup sits on its own object: removing it leaves the other markups in place.
        var paramsObject = new SceneObject("WorldParams");
        paramsObject.Transform.SetParent(root.Transform, keepWorldPose: false);
        paramsObject.AddComponent<WorldParamsMarkup>();

        var routes = new CityRoutes(layout);
        var routeRoot = Child(root, "Routes");
        var parkingRoot = Child(root, "Parking");
        // Snaps a rough position to the nearest junction, so the trial corners below need not lie
        // exactly on the street grid and follow it when it shifts.
        Vector3 J(float x, float z) => routes.Junction(routes.NearestJunction(new Vector3(x, 0, z)).I, routes.NearestJunction(new Vector3(x, 0, z)).J);

        int mx = MiddleIndex(layout.Xs), mz = MiddleIndex(layout.Zs), n = layout.Xs.Length;
        // A closed loop, first and last junction being the same. With mx = 4 and mz = 4 it runs
        // round columns 2 to 5 and rows 3 to 6, so the plan needs two columns before the middle
        // and two rows after it.
        Route(routeRoot, RaceDowntown, 150f, 70f, routes.Legs([
            routes.Junction(mx - 2, mz - 1), routes.Junction(mx + 1, mz - 1), routes.Junction(mx + 1, mz + 2),
            routes.Junction(mx - 2, mz + 2), routes.Junction(mx - 2, mz - 1)]));

        // Connectors stop 2 m short of the ring road's inner edge: a ring 20 wide at 700 would
        // give 700 - 10 - 2 = 688.
        float connectorEnd = RingHalf - RingWidth / 2f - 2f;
        // Three stretches joined in driving order: out of the grid's east side, along the ring
        // from east to north, then back in to the grid's north edge. Skip(1) leaves out the first
        // waypoint of the last stretch, as the ring stretch already leads up to it.
        var ring = routes.Legs([routes.Junction(n - 1, mz - 1), routes.Junction(n - 1, mz), new Vector3(connectorEnd, 0f, 0f)]);
        ring.AddRange(routes.RingStretch(new Vector3(RingHalf, 0f, 40f), new Vector3(-40f, 0f, RingHalf)));
        ring.AddRange(routes.Legs([new Vector3(0f, 0f, connectorEnd), routes.Junction(mx, layout.Zs.Length - 1)]).Skip(1));
        Route(routeRoot, RaceRing, 220f, 110f, ring);

        Route(routeRoot, TrialOldTown, 60f, 34f, routes.Legs([J(-500f, 180f), J(-500f, 480f), J(-280f, 480f), J(-280f, 300f), J(-600f, 300f)]));
        RouteMarkup docks = Route(routeRoot, TrialDocks, 55f, 30f, routes.Legs([J(-560f, -600f), J(-100f, -600f), J(-100f, -400f), J(-450f, -400f)]));
        // This position is literal, not snapped like the route's corners, so it has to be moved by
        // hand if the docks streets move.
        Trap(docks, new Vector3(-330f, 0f, -600f + Lane), 60f);

        var highway = routes.Legs([routes.Junction(mx, layout.Zs.Length - 1), new Vector3(0f, 0f, connectorEnd)]);
        highway.AddRange(routes.RingStretch(new Vector3(40f, 0f, RingHalf), new Vector3(-20f, 0f, -RingHalf)));
        RouteMarkup highwayRoute = Route(routeRoot, TrialHighway, 95f, 52f, highway);
        // The highway runs from north to south round the east side, so it passes z = 250 before z
        // = -250. LiveActivities refers to these two traps by index 0 and 1; keep the order in
        // step with it.
        Trap(highwayRoute, new Vector3(RingHalf - Lane * 1.5f, RingSurface, 250f), 120f);
        Trap(highwayRoute, new Vector3(RingHalf - Lane * 1.5f, RingSurface, -250f), 140f);

        // Drag strips: 402 m straights on the ring's north and south sides, two lanes side by side.
        Drag(routeRoot, parkingRoot, DragNorth, new Vector3(-360f, RingSurface, RingHalf), Vector3.UnitX);
        Drag(routeRoot, parkingRoot, DragSouth, new Vector3(360f, RingSurface, -RingHalf), -Vector3.UnitX);

        LotParking(parkingRoot, RaceDowntown, layout.Lots.Find(l => l.Name == "LotDowntown")!, 4);
        LotParking(parkingRoot, RaceRing, layout.Lots.Find(l => l.Name == "LotEast")!, 4);
        LotParking(parkingRoot, DocksDelivery, layout.Lots.Find(l => l.Name == "LotDocks")!, 1);
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return child;
    }

    /// <summary>
    /// Flattens the direction so objects stay upright on slopes. A purely vertical direction would
    /// leave a zero vector, which cannot be normalised.
    /// </summary>
    private static Quaternion Facing(Vector3 forward) => Rotations.LookRotation(Vector3.Normalize(forward with { Y = 0f }), Vector3.UnitY);

    /// <summary>
    /// Needs at least one waypoint, because the route object stands at the first. It is moved there
    /// before the children are made, so the move cannot drag them along. Note the order of the
    /// times: maximum, then minimum.
    /// </summary>
    private static RouteMarkup Route(SceneObject parent, string id, float maxTime, float minTime, List<CityRoutes.Waypoint> waypoints)
    {
        SceneObject route = Child(parent, id);
        route.Transform.Position = waypoints[0].Position;
        for (int i = 0; i < waypoints.Count; i++)
        {
            SceneObject point = Child(route, "Waypoint " + i);
            point.Transform.SetPositionAndRotation(waypoints[i].Position, Facing(waypoints[i].Forward));
            point.AddComponent<RouteWaypointMarkup>().m_isGate = waypoints[i].IsGate;
        }
        // Added last, so the waypoints are numbered when it is created.
        RouteMarkup markup = route.AddComponent<RouteMarkup>();
        markup.m_maxDriveTime = maxTime;
        markup.m_minDriveTime = minTime;
        return markup;
    }

    private static void Trap(RouteMarkup route, Vector3 position, float speed)
    {
        SceneObject trap = Child(route.SceneObject, "Speed Trap");
        trap.Transform.Position = position;
        trap.AddComponent<PointActivityMarkup>().m_speed = speed;
    }

    /// <summary>
    /// One call makes both the route and its parking under the same id, which lets a ladder level
    /// use a single name for the two.
    /// </summary>
    private static void Drag(SceneObject routes, SceneObject parking, string id, Vector3 start, Vector3 forward)
    {
        // The driver's right on the flat: forward (1, 0, 0) gives (0, 0, -1) and forward (-1, 0,
        // 0) gives (0, 0, 1). On both strips that points in towards the city, so the lane lies
        // inside the ring's centre line.
        Vector3 right = new(forward.Z, 0f, -forward.X);
        Vector3 lane = start + right * (Lane * 1.5f);
        // Gates stand at the start and the finish only; the waypoint at 201 m is the halfway
        // point. The ladder's opponent times, 13.1 to 19.8, fall between the limits of 11 and 20.
        Route(routes, id, 20f, 11f, [new(lane, forward, true), new(lane + forward * 201f, forward, false), new(lane + forward * 402f, forward, true)]);
        SceneObject location = Child(parking, id);
        location.Transform.Position = lane - forward * 6f;
        // Space 0 is the player's (the middle lane), space 1 the opponent's beside it.
        foreach (float across in new[] { 0f, -Lane })
        {
            SceneObject space = Child(location, "Space");
            space.Transform.SetPositionAndRotation(lane + right * across, Facing(forward));
            space.AddComponent<ParkingSpaceMarkup>();
        }
        Camera(location, lane - forward * 9f + right * 5f + new Vector3(0f, 3f, 0f), lane + forward * 4f);
        location.AddComponent<ParkingLocationMarkup>();
    }

    /// <summary>
    /// Take gives fewer spaces without complaint when the lot has fewer bays, but a lot with none
    /// fails at First below.
    /// </summary>
    private static void LotParking(SceneObject parking, string id, Lot lot, int spaces)
    {
        SceneObject location = Child(parking, id);
        location.Transform.Position = lot.Block.Centre;
        // The bays nearest the lot's west entrance, in order.
        foreach (Prop bay in lot.Spaces.OrderBy(s => s.Position.X).ThenBy(s => s.Position.Z).Take(spaces))
        {
            SceneObject space = Child(location, "Space");
            space.Transform.SetPositionAndRotation(bay.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, bay.Yaw));
            space.AddComponent<ParkingSpaceMarkup>();
        }
        Vector3 first = lot.Spaces.OrderBy(s => s.Position.X).First().Position;
        // Looks east and down over the bays, from 8 m west of the westernmost one and 4 m up.
        Camera(location, first + new Vector3(-8f, 4f, 0f), first + new Vector3(4f, 0f, 0f));
        location.AddComponent<ParkingLocationMarkup>();
    }

    private static void Camera(SceneObject location, Vector3 at, Vector3 lookAt)
    {
        SceneObject camera = Child(location, "Camera");
        camera.Transform.SetPositionAndRotation(at, Rotations.LookRotation(Vector3.Normalize(lookAt - at), Vector3.UnitY));
    }
}
