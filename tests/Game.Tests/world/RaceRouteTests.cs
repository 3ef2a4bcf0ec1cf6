/*
 * Checks a single RaceRoute set up as a ladder start: how its gates are labelled, hidden and
 * counted, and where StartRace puts the car. The Route helper builds the route from activity
 * templates, so each test first creates a HeadlessHost and registers those templates. Gates stay
 * hidden until StartRace and report to the local player's race data as they are passed, which is
 * why the counting test attaches a local player before it starts the race.
 */
using System.Numerics;
using Kerbside.Content.World;
using Kerbside.Engine;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.World;

public class RaceRouteTests
{
    /// <summary>
    /// Builds a ladder route for level 2 with the given number of gates and parking spaces, and
    /// returns it with the controller it reports to.
    /// </summary>
    private static (RaceRoute Route, RaceController Controller) Route(int gates, int spaces)
    {
        var managers = new SceneObject("Managers");
        RaceController controller = managers.AddComponent<RaceController>();
        var route = new WorldParams.Route { m_id = "drag" };
        for (int i = 0; i < gates; i++)
        {
            // Gates stand 100 m apart along z (50, 150, 250) and are turned 90 degrees, so a car
            // facing one heads along +x.
            route.m_waypoints!.Add(new WorldParams.WorldPosition { m_position = new Vector3(10f, 0f, 50f + 100f * i), m_rotation = Rotations.FromEuler(0f, 90f, 0f), m_isGate = true });
        }
        route.Rebuild();
        var parking = new WorldParams.Parking { m_id = "drag", m_position = new Vector3(5f, 0f, 5f) };
        for (int i = 0; i < spaces; i++)
        {
            parking.m_spaces!.Add(new WorldParams.WorldPosition { m_position = new Vector3(4f * i, 0f, 0f) });
        }
        SceneObject routeObject = Templates.Instantiate(ActivityTemplates.RaceRoute)!;
        RaceRoute raceRoute = routeObject.GetComponent<RaceRoute>()!;
        raceRoute.InitLadder(controller, 2, parking, route, Templates.Instantiate(ActivityTemplates.ParkingSpace), Templates.Instantiate(ActivityTemplates.RaceGate));
        return (raceRoute, controller);
    }

    /// <summary>
    /// The first gate is START even when it is also the last; a middle one is GATE and the last of
    /// several is FINISH. Whatever the label, passing the final gate ends the race.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "START" })]
    [InlineData(3, new[] { "START", "GATE", "FINISH" })]
    public void Gates_are_named_by_their_place_and_each_counts_once(int gates, string[] types)
    {
        using var host = new HeadlessHost();
        using IDisposable templates = ActivityTemplates.Register();
        var (route, controller) = Route(gates, 2);
        Assert.Equal(types, route.m_raceGates.Select(g => g.GetComponent<UIDataDictionary>()!.GetString("type", "")));
        Assert.All(route.m_raceGates, g => Assert.False(g.SceneObject.ActiveSelf));
        Assert.Equal([0, 1], route.m_parkingSpaces.Select(s => s.SpaceId));
        Assert.True(route.m_dd!.GetBool("is_ladder", false));

        NetPlayer local = new SceneObject("Local").AddComponent<NetPlayer>();
        // The gates count for the coordinator's local player, so that player has to be set, and
        // its meet started, before any gate is entered.
        controller.SceneObject.AddComponent<WorldNetController>().LocalPlayer = local;
        local.Meet.StartRace();
        var car = new SceneObject("Car").Transform;
        route.StartRace(car, 0f);
        Assert.All(route.m_raceGates, g => Assert.True(g.SceneObject.ActiveSelf));
        foreach (RaceGate gate in route.m_raceGates)
        {
            gate.OnVehicleEntered(null!);
            gate.OnVehicleEntered(null!);  // hidden once passed: no second count
        }
        // With three gates there are six entries but a count of 3, since a passed gate ignores the
        // second.
        Assert.Equal(gates, local.Meet.m_gatesPassed);
        Assert.Equal(NetRaceData.eRaceState.FINISHED, local.Meet.LocalRaceState);
    }

    /// <summary>
    /// The offset shifts the car sideways from the centre of the line, positive to its left. With
    /// the gate facing +x, 20 m before it means x minus 20, and an offset of 2 adds 2 to z.
    /// </summary>
    [Theory]
    [InlineData(0f, -20f, 0f)]
    [InlineData(2f, -20f, 2f)]   // to the left of a car heading along +x is +z
    public void The_start_line_is_20_m_before_the_first_gate_facing_it(float offset, float alongX, float alongZ)
    {
        using var host = new HeadlessHost();
        using IDisposable templates = ActivityTemplates.Register();
        var (route, _) = Route(2, 1);
        var car = new SceneObject("Car").Transform;
        route.StartRace(car, offset);
        Vector3 gate = route.m_raceGates[0].Transform.Position;
        Assert.Equal(gate.X + alongX, car.Position.X, 3);
        Assert.Equal(gate.Z + alongZ, car.Position.Z, 3);
        Assert.True(Rotations.Angle(car.Rotation, route.m_raceGates[0].Transform.Rotation) < 0.01f);
        // Finishing hides the gates again, including those the car never reached.
        route.FinishRace();
        Assert.All(route.m_raceGates, g => Assert.False(g.SceneObject.ActiveSelf));
    }
}
