using KV;

/// <summary>The race run. Only what the race routes report to it is here yet: who parked where, and gates passed.</summary>
[StandIn("world")]
public class RaceController : SingletonBehaviour<RaceController>
{
    public RaceRoute? ParkedRoute { get; private set; }

    public int ParkedSpace { get; private set; } = -1;

    public int GatesPassed { get; private set; }

    public void PlayerParked(RaceRoute route, int spaceId)
    {
        ParkedRoute = route;
        ParkedSpace = spaceId;
    }

    public void RaceGatePassed(int gateCount) => GatesPassed = Math.Min(GatesPassed + 1, gateCount);
}
