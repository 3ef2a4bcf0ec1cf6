using Kerbside.Engine;

/// <summary>One waypoint of a route markup; its pose is the object's pose.</summary>
public class RouteWaypointMarkup : Component
{
    public bool m_isGate = true;

    public RouteMarkup? Owner { get; private set; }

    public int Index { get; private set; }

    public void Init(RouteMarkup owner, int index)
    {
        Owner = owner;
        Index = index;
    }
}
