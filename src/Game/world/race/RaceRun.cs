/*
 * Collects the values one race needs before its start and hands them to the run routine in
 * RaceController. The private constructor makes SetUp the way in: it checks the route and player,
 * then the route record, then the ladder level, and returns null at the first that is missing.
 * UpdateRace answers null by returning the player to the open world; otherwise it uses the object
 * for the whole run and updates a few fields as the race goes on.
 */
using Kerbside.Engine;
using KV;

/// <summary>The working values of one race run, taken when it begins.</summary>
public class RaceRun
{
    public RaceController m_controller;
    public RaceRoute m_route;
    public NetPlayer m_player;
    public NetVehicle? m_car;
    public NetRaceData m_data;
    /// <summary>
    /// Race id at set-up. UpdateRace compares live ids with it to notice that the meet changed and
    /// to drop racers who left.
    /// </summary>
    public int m_startRaceId;
    public WorldData.RaceActivity? m_activity;
    public bool m_activityWasNew;
    public WorldParams.RaceConfiguration m_config;
    public WorldParams.LadderLevel? m_level;
    /// <summary>
    /// Seconds after launch. UpdateRace copies it and shortens only the copy once somebody
    /// finishes.
    /// </summary>
    public float m_timeOut;
    /// <summary>
    /// Set to null as soon as its row joins the results, so the opponent is ranked only once.
    /// </summary>
    public RaceController.FinishData? m_pendingOpponent;
    public string? m_ghostCarId;
    public string? m_ghostCustomisation;
    public float m_ghostTimeScale = 1f;
    public float m_opponentTime;
    public float m_replayTime;
    public bool m_ladder;

    /// <summary>The replay manager's mode before a ladder run switched it to record itself; none when untouched.</summary>
    public ReplayManager.eMode? m_modeBeforeRecording;

    private RaceRun(RaceController controller, RaceRoute route, NetPlayer player, WorldParams.RaceConfiguration config)
    {
        m_controller = controller;
        m_route = route;
        m_player = player;
        m_data = player.Meet;
        m_config = config;
    }

    /// <summary>The run's set-up; none (logged) when there is no route, local player or route record to race on.</summary>
    public static RaceRun? SetUp(RaceController controller)
    {
        RaceRoute? route = controller.RaceMeet;
        WorldNetController? coordinator = WorldNetController.Instance;
        NetPlayer? player = coordinator?.LocalPlayer;
        if (!route.IsAlive() || player == null)
        {
            Debug.LogError("RaceController: a race started without a race start or a local player");
            return null;
        }
        WorldParams? world = WorldParams.Instance;
        // Falls back to a default configuration, so the run can read m_config without null checks.
        WorldParams.RaceConfiguration config = world?.GetRaceConfiguration(player.Meet.m_config) ?? new WorldParams.RaceConfiguration();
        var run = new RaceRun(controller, route!, player, config)
        {
            m_car = coordinator!.LocalPlayerVehicle,
            m_startRaceId = player.Meet.m_raceId,
            m_ladder = route!.RaceId == -1,
        };
        if (!run.m_ladder)
        {
            run.m_activity = PlayerData.GetWorldData()?.m_races?.Find(race => race.m_id == route.RaceId);
            run.m_activityWasNew = run.m_activity?.IsNew() ?? false;
        }
        // A null world also gives a null record, so world is known to exist below this check.
        WorldParams.Route? record = world?.GetRoute(route.Route);
        if (record == null)
        {
            Assert.TestFormat(false, "Failed to find route {0}", route.Route);
            return null;
        }
        run.m_timeOut = record.m_maxDriveTime + RaceController.k_timeOutMargin;
        if (run.m_ladder)
        {
            List<WorldParams.LadderLevel>? levels = world!.m_ladderLevels;
            int index = route.LadderLevel;
            if (levels == null || index < 0 || index >= levels.Count)
            {
                Debug.LogError("RaceController: no ladder level " + index + " to race");
                return null;
            }
            WorldParams.LadderLevel level = levels[index];
            run.m_level = level;
            run.m_opponentTime = level.m_opponentTime;
            run.m_replayTime = level.m_replayTime;
            // Estimate from the level table: a replay time of 50 against an opponent time of 40
            // gives 1.25. UpdateRace works it out again from the held replay when a ghost runs.
            run.m_ghostTimeScale = RaceController.GhostTimeScale(level.m_replayTime, level.m_opponentTime);
            run.m_pendingOpponent = new RaceController.FinishData(-1, level.m_name ?? "", level.m_opponentTime);
            // Leaves time for a slow opponent: a drive time of 60 and an opponent time of 70 give
            // max(65, 75) = 75.
            run.m_timeOut = MathF.Max(run.m_timeOut, level.m_opponentTime + RaceController.k_timeOutMargin);
            run.m_ghostCarId = level.m_opponentCar;
            run.m_ghostCustomisation = level.m_customisations;
        }
        return run;
    }
}
