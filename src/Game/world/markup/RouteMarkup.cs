using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

/// <summary>A route of the world's layout: its waypoints are its object's and children's waypoint markups, in hierarchy order.</summary>
public class RouteMarkup : Component
{
    public float m_maxDriveTime = 15f;
    public float m_minDriveTime;

    public List<RouteWaypointMarkup> Waypoints { get; } = new();

    protected override void OnCreated() => CollectWaypoints();

    /// <summary>Numbers the waypoints afresh from the hierarchy: owner this route, index 0, 1, 2, ...</summary>
    public void CollectWaypoints()
    {
        Waypoints.Clear();
        Waypoints.AddRange(GetComponentsInChildren<RouteWaypointMarkup>(includeInactive: true));
        for (int i = 0; i < Waypoints.Count; i++)
        {
            Waypoints[i].Init(this, i);
        }
    }

    /// <summary>An authoring step: drops every waypoint onto the drivable ground found from 10 m above to 20 m below it.</summary>
    public void LockToCollision()
    {
        CollectWaypoints();
        int drivable = Layers.NameToLayer("DrivableCollision");
        if (drivable < 0)
        {
            Debug.LogError("RouteMarkup: the physics layer DrivableCollision is not defined");
            return;
        }
        foreach (RouteWaypointMarkup waypoint in Waypoints)
        {
            Vector3 at = waypoint.Transform.Position;
            if (PhysicsSystem.Linecast(at + new Vector3(0f, 10f, 0f), at - new Vector3(0f, 20f, 0f), out PhysicsHit hit, 1 << drivable, TriggerHits.Ignore))
            {
                waypoint.Transform.Position = hit.Point;
            }
        }
    }
}
