using System.Numerics;
using Kerbside.Engine;
using Kerbside.Content.Vehicles;
using KV;

namespace Kerbside.Content.World;

/// <summary>
/// The activities drive scene of the desktop (--scene Kerbside.ActivitiesDrive): the city drive with the city's
/// time-trial courses and speed traps placed from the packaged tables, the car at the start of the old-town
/// trial, a ghost car replaying a recorded run of that trial alongside, and the first ladder start with its opponent's car. Until the game boots with a profile
/// this is where the activities can be driven.
/// </summary>
public static class ActivitiesDriveScene
{
    public const string Name = "Kerbside.ActivitiesDrive";

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        CityDriveScene.Build(scene);
        var tables = new SceneObject("Activity Tables");
        var world = tables.AddComponent<WorldParams>();
        world.ReadGameData(DriveScene.PackagedTable("world"));
        WorldTableData.Activities(tables.AddComponent<WorldActivityParams>());

        var managers = SceneObject.Find("World Managers")!;
        WorldParams.Route start = world.GetRoute(WorldMarkupScene.TrialOldTown)!;

        // The drive starts 20 m before the old-town trial's start, facing it.
        WorldParams.WorldPosition first = start.Gates[0];
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, first.m_rotation);
        Vector3 startAt = first.m_position - forward * 20f;
        Transform spawn = SceneObject.Find(WorldScene.DefaultSpawn)!.Transform;
        spawn.SetPositionAndRotation(startAt + Vector3.UnitY * 0.5f, first.m_rotation);

        // The managers take their templates when they are created, once the scene has started.
        new SceneObject("Activities Setup").AddComponent<StartAction>().Action = () =>
        {
            PlaceCourses(managers.GetComponent<TimeTrialManager>()!, world);
            // The race starts as a new player finds them: the first ladder level's start with its opponent.
            RaceRouteManager.Instance?.Init();
            PlaceTraps(world);
            ReplayManager replays = managers.GetComponent<ReplayManager>()!;
            Vector3 beside = startAt + Vector3.Transform(new Vector3(-3.5f, 0f, 0f), first.m_rotation);
            replays.LoadReplay(ReplayUtils.SaveToBase64(RecordedRun(start, VehicleParamsCar(), beside)));
            replays.StartPlayback(start.m_id, null, null, "", 1f);
        };
    }

    private static string? VehicleParamsCar()
    {
        VehicleParams? table = VehicleParams.Instance;
        return table?.m_tutorialVehicle.m_defId ?? table?.m_definitions?[0].m_defId;
    }

    private static void PlaceCourses(TimeTrialManager trials, WorldParams world)
    {
        var records = (List<object?>)WorldTableData.LiveActivities()["time_trial"]!;
        foreach (Dictionary<string, object?> record in records.Cast<Dictionary<string, object?>>())
        {
            var activity = new WorldData.TimeTrialActivity { m_id = Convert.ToInt32(record["id"]), m_route = (string)record["location"]!, m_startTime = -1, m_finishTime = long.MaxValue };
            WorldParams.Route? route = world.GetRoute(activity.m_route);
            if (route == null || trials.m_timeTrialTemplate == null)
            {
                continue;
            }
            SceneObject courseObject = SceneObject.Clone(trials.m_timeTrialTemplate, trials.Transform);
            courseObject.SetActive(true);
            var course = courseObject.GetComponent<TimeTrialRoute>()!;
            if (course.Init(trials, activity, route, trials.m_timeTrialGateTemplate, TimeTrialManager.StarRewards().Count))
            {
                trials.m_trials.Add(course);
            }
        }
    }

    private static void PlaceTraps(WorldParams world)
    {
        var records = (List<object?>)WorldTableData.LiveActivities()["speed_trap"]!;
        foreach (Dictionary<string, object?> record in records.Cast<Dictionary<string, object?>>())
        {
            var data = (Dictionary<string, object?>)record["data"]!;
            var activity = new WorldData.SpeedTrapActivity { m_id = Convert.ToInt32(record["id"]), m_route = (string)record["location"]!, m_index = Convert.ToInt32(data["index"]), m_startTime = -1, m_finishTime = long.MaxValue };
            WorldParams.SpeedTrap? trap = world.GetSpeedTrap(activity.m_route, activity.m_index);
            SpeedTrap? placed = trap == null ? null : Templates.Instantiate<SpeedTrap>(ActivityTemplates.SpeedTrap);
            placed?.Init(activity, trap!);
        }
    }

    /// <summary>A run along the route's waypoints at a steady 15 m/s from a start beside the player's, as a recording would hold it.</summary>
    private static ReplayManager.Replay RecordedRun(WorldParams.Route route, string? car, Vector3 from)
    {
        var replay = new ReplayManager.Replay { m_routeId = route.m_id, m_carDefId = car };
        var points = new List<Vector3> { from };
        points.AddRange(route.m_waypoints!.Select(w => w.m_position));
        const float speed = 15f;
        float time = 0f;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            Vector3 a = points[i], b = points[i + 1];
            float length = Vector3.Distance(a, b);
            if (length < 0.01f)
            {
                continue;
            }
            Quaternion heading = Rotations.LookRotation(Vector3.Normalize(b - a), Vector3.UnitY);
            Vector3 velocity = Vector3.Normalize(b - a) * speed;
            for (float d = 0f; d < length; d += speed * 0.5f)
            {
                replay.m_keyframes.Add(new NetVehicle.Keyframe(time, a + (b - a) * (d / length) + Vector3.UnitY * 0.3f, heading, velocity));
                time += 0.5f;
            }
        }
        return replay;
    }
}
