/*
 * Keeps the race starts matched to the player's world data. Init adopts the placed routes,
 * subscribes Refresh to world-data updates and registers the navigation lookups. Refresh hides the
 * routes, sets up the ladder start through RefreshDragRace, then sets up a route for each active
 * race activity that has its route and parking records. OnFrame watches the local player: turning
 * busy hides the routes, and turning free again runs Refresh. A route whose RaceId is -1 is
 * treated as the ladder start throughout.
 */
using System.Numerics;
using Kerbside.Engine;
using KV;

/// <summary>
/// The race starts of the world: one route per active race-meet activity (once the first ladder race is won)
/// and the ladder start with its opponent's parked car and billboard. Everything hides while the player is
/// busy with another activity or the season tutorial runs.
/// </summary>
public class RaceRouteManager : SingletonBehaviour<RaceRouteManager>
{
    public const string k_routeTemplate = "InGame/Activities/RaceRoute";
    public const string k_gateTemplate = "InGame/Activities/RaceGate";
    public const string k_parkingTemplate = "InGame/Activities/ParkingSpace";

    public List<RaceRoute> m_raceRoutes = new();
    public SceneObject? m_raceRouteTemplate;
    public SceneObject? m_raceGateTemplate;
    public SceneObject? m_parkingTemplate;
    /// <summary>
    /// The busy state last seen by WatchActivity. While it is true Refresh does nothing, so world
    /// updates that arrive meanwhile take effect when the player is free again.
    /// </summary>
    public bool m_playerInOtherActivity;
    /// <summary>
    /// The definition m_car was last requested for; PlaceOpponentCar compares it with the level's
    /// car to decide whether the object can be kept.
    /// </summary>
    public string? m_lastCarDef;
    public SceneObject? m_car;
    public LadderRaceWorldUI? m_ladderRaceUI;

    private readonly WorldDataSubscription m_worldUpdates = new();
    private bool m_parkingEnabled = true;

    /// <summary>No ladder-level override exists in this game.</summary>
    public bool HasLevelOverride => false;

    /// <summary>True once the world load has initialised it.</summary>
    public bool IsInitialised { get; private set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        m_raceRouteTemplate ??= LoadTemplate(k_routeTemplate);
        m_raceGateTemplate ??= LoadTemplate(k_gateTemplate);
        Assert.Test(m_raceGateTemplate != null, "RaceRouteManager: no race gate template " + k_gateTemplate, this);
        m_parkingTemplate ??= LoadTemplate(k_parkingTemplate);
        m_ladderRaceUI = SceneObject.GetComponentInChildren<LadderRaceWorldUI>(true);
        m_ladderRaceUI?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The instance is parented to this manager and switched off, so it serves as a source for
    /// clones without showing in the world. A missing template gives null, which callers have to
    /// allow for.
    /// </summary>
    private SceneObject? LoadTemplate(string path)
    {
        SceneObject? template = Templates.Exists(path) ? Templates.Instantiate(path, null, null, Transform) : null;
        template?.SetActive(false);
        return template;
    }

    protected override void OnEnabled()
    {
        // Before Init there are no adopted routes to refresh, so Init makes the first
        // subscription. This one restores it when the manager is enabled again after OnDisabled
        // dropped it.
        if (IsInitialised)
        {
            m_worldUpdates.Subscribe(Refresh);
        }
    }

    protected override void OnDisabled() => m_worldUpdates.Unsubscribe();

    /// <summary>Called once by the world load: adopts the routes placed below the manager, then builds the shown set.</summary>
    public void Init()
    {
        IsInitialised = true;
        foreach (RaceRoute route in SceneObject.GetComponentsInChildren<RaceRoute>(true))
        {
            // The route template is itself a child of this manager, so the search can find it.
            // Adopting it would put the source of the clones among the live routes.
            if (route.SceneObject != m_raceRouteTemplate && !m_raceRoutes.Contains(route))
            {
                m_raceRoutes.Add(route);
            }
        }
        m_worldUpdates.Subscribe(Refresh);
        // Guidance to a race meet task goes to the nearest race start, to a ladder task to the ladder start.
        TaskNavigationManager.ObjectiveLookups[typeof(DovikTasks.CompleteRaceMeetTask)] = (_, position) => Instance?.GetClosest(position, false)?.Transform.Position;
        TaskNavigationManager.ObjectiveLookups[typeof(DovikTasks.LadderRaceTask)] = (_, _) => Instance?.GetClosestLadder()?.Transform.Position;
        Refresh();
    }

    public void Refresh()
    {
        if (m_playerInOtherActivity)
        {
            return;
        }
        // The hiding pass skips the route of a race in progress, and the activity loop below does
        // not set it up again. The others are hidden first, so a route whose activity has ended
        // stays off without a check of its own.
        RaceRoute? racing = RunningRoute();
        foreach (RaceRoute route in m_raceRoutes)
        {
            if (route != racing)
            {
                route.SceneObject.SetActive(false);
            }
        }
        // The ladder is handled before the level check because it is on offer from the start. At
        // LadderLevel 0 only the ladder start is set up; from 1 on the race meets follow.
        RefreshDragRace();
        WorldData? world = PlayerData.GetWorldData();
        if (world == null || world.LadderLevel <= 0)
        {
            return;
        }
        foreach (WorldData.RaceActivity activity in world.m_races ?? new List<WorldData.RaceActivity>())
        {
            if (!activity.IsActive)
            {
                continue;
            }
            // A route that already carries the activity's id is reused; otherwise a clone is made,
            // or null comes back when there is no template.
            RaceRoute? route = m_raceRoutes.Find(r => r.RaceId == activity.m_id) ?? MakeRoute();
            if (route == null || route == racing)
            {
                continue;
            }
            WorldParams.Route? record = WorldParams.Instance?.GetRoute(activity.m_route);
            WorldParams.Parking? parking = WorldParams.Instance?.GetParking(activity.m_parking);
            // Skipping here leaves the route hidden, as the pass above or MakeRoute left it.
            if (record == null || parking == null)
            {
                continue;
            }
            route.SceneObject.SetActive(true);
            route.InitMeet(this, activity, parking, record, m_parkingTemplate, m_raceGateTemplate);
            route.SetParkingEnabled(m_parkingEnabled);
        }
    }

    public void RefreshDragRace()
    {
        RaceRoute? ladder = m_raceRoutes.Find(r => r.RaceId == -1) ?? MakeRoute();
        WorldParams? table = WorldParams.Instance;
        List<WorldParams.LadderLevel> levels = table?.m_ladderLevels ?? new List<WorldParams.LadderLevel>();
        int index = PlayerData.GetWorldData()?.LadderLevel ?? 0;
        // The player's level is used directly as an index into the table. With 10 levels, 0 to 9
        // select a race, and 10 hides the ladder start because none is left.
        if (ladder == null || index < 0 || index >= levels.Count)
        {
            HideLadder(ladder);
            return;
        }
        // A ladder race in progress keeps its route, opponent's car and billboard as they stand;
        // setting them up again would disturb the run.
        if (ladder == RunningRoute())
        {
            return;
        }
        WorldParams.LadderLevel level = levels[index];
        WorldParams.Route? route = table!.GetRoute(level.m_route);
        WorldParams.Parking? parking = table.GetParking(level.m_parking);
        // Two spaces are needed: the first becomes the player's side, the second holds the
        // opponent's car and the billboard.
        if (route == null || parking?.m_spaces == null || parking.m_spaces.Count < 2)
        {
            HideLadder(ladder);
            return;
        }
        LoadLadderReplay(level.m_route);

        // The player's side of the ladder start: the parking's first space only.
        var playerSide = new WorldParams.Parking { m_id = parking.m_id, m_position = parking.m_position, m_spaces = new List<WorldParams.WorldPosition> { parking.m_spaces[0] } };
        ladder.SceneObject.SetActive(true);
        ladder.InitLadder(this, index, playerSide, route, m_parkingTemplate, m_raceGateTemplate);
        ladder.SetParkingEnabled(m_parkingEnabled);

        WorldParams.WorldPosition opponentSpace = parking.m_spaces[1];
        PlaceOpponentCar(ladder, level, opponentSpace);
        if (m_ladderRaceUI != null)
        {
            m_ladderRaceUI.Transform.SetPositionAndRotation(opponentSpace.m_position, opponentSpace.m_rotation);
            m_ladderRaceUI.SceneObject.SetActive(true);
            m_ladderRaceUI.Init(index, level);
        }
    }

    private void HideLadder(RaceRoute? ladder)
    {
        ladder?.SceneObject.SetActive(false);
        // The car is switched off but not destroyed, so PlaceOpponentCar can use it again while
        // the level's car stays the same.
        if (m_car.IsAlive())
        {
            m_car!.SetActive(false);
        }
        m_ladderRaceUI?.SceneObject.SetActive(false);
    }

    /// <summary>The ladder route's replay from the "replay" table, when the replay manager holds none for it yet.</summary>
    private static void LoadLadderReplay(string? routeId)
    {
        ReplayManager? replays = ReplayManager.Instance;
        if (replays == null || replays.HasReplay(routeId, null))
        {
            return;
        }
        ReplayParams.Replay? entry = ReplayParams.Instance?.GetReplay(routeId);
        if (entry == null)
        {
            return;
        }
        ReplayManager.Replay? replay = ReplayUtils.LoadFromBase64(entry.m_replay, out _);
        if (replay == null)
        {
            Debug.LogError("Failed to load replay data for route " + routeId);
            return;
        }
        replays.m_replays.Add(replay);
        if (!string.Equals(replay.m_routeId, routeId, StringComparison.Ordinal))
        {
            Debug.LogError("Params Replay for route " + routeId + " seems to be a replay for route " + replay.m_routeId);
        }
    }

    private void PlaceOpponentCar(RaceRoute ladder, WorldParams.LadderLevel level, WorldParams.WorldPosition space)
    {
        // A car of another definition can't be reused, so it is destroyed and the block below
        // builds the new one. If two levels in a row name the same car, the object stays and only
        // its customisations and pose are set again.
        if (m_car.IsAlive() && m_lastCarDef != level.m_opponentCar)
        {
            SceneObject.Destroy(m_car!);
            m_car = null;
        }
        if (!m_car.IsAlive())
        {
            // This drops a reference to a car that may have been destroyed elsewhere, so that
            // after a failed load the null check below ends the method.
            m_car = null;
            m_lastCarDef = level.m_opponentCar;
            VehicleDefinition? definition = VehicleParams.Instance?.GetDefinition(level.m_opponentCar);
            string path = NetVehicleManager.k_templatePrefix + definition?.m_template;
            if (definition != null && Templates.Exists(path))
            {
                m_car = Templates.Instantiate(path, space.m_position, space.m_rotation, ladder.Transform);
            }
            else
            {
                Debug.LogError("RaceRouteManager: no car template for the ladder opponent's car " + level.m_opponentCar);
            }
        }
        if (m_car == null)
        {
            return;
        }
        // The customisations are applied on every call, not just after a build, because the next
        // level may use the same car with a different look.
        m_car.GetComponentInChildren<CustomisableCar>(true)?.SetCustomisations(level.m_customisations);
        m_car.Transform.SetPositionAndRotation(space.m_position, space.m_rotation);
        m_car.SetActive(true);
    }

    private RaceRoute? MakeRoute()
    {
        if (m_raceRouteTemplate == null)
        {
            return null;
        }
        SceneObject made = SceneObject.Clone(m_raceRouteTemplate, Transform);
        // The clone stays hidden until a caller has found the records it needs and activates it.
        // It joins m_raceRoutes at once, so the passes that hide routes or set their parking reach
        // it too.
        made.SetActive(false);
        RaceRoute route = made.GetComponent<RaceRoute>() ?? made.AddComponent<RaceRoute>();
        m_raceRoutes.Add(route);
        return route;
    }

    /// <summary>The route of a run in progress: it is left as it stands while its race goes on.</summary>
    private static RaceRoute? RunningRoute()
    {
        RaceController? controller = RaceController.Instance;
        return controller != null && controller.IsRunning ? controller.RaceMeet : null;
    }

    protected override void OnFrame() => WatchActivity();

    private void WatchActivity()
    {
        NetPlayer? player = WorldNetController.Instance?.LocalPlayer;
        if (player == null)
        {
            return;
        }
        bool tutorial = PlayerData.GetSeasonData()?.IsInTutorial() ?? false;
        // The car is checked on each frame, ahead of the early return for an unchanged busy state,
        // because it also depends on the exact game state and on the ladder start being shown.
        if (m_car.IsAlive())
        {
            // Only beside a shown ladder start: with every level won the car stays away.
            bool show = player.GameState == NetPlayer.eGameState.OPEN_WORLD && !tutorial && LadderShown();
            if (m_car!.ActiveSelf != show)
            {
                m_car.SetActive(show);
            }
        }
        bool busy = player.IsInOtherGameState(NetPlayer.eGameState.RACING) || tutorial;
        // Only a change of state goes further, so the routes are not hidden or rebuilt on every
        // frame.
        if (busy == m_playerInOtherActivity)
        {
            return;
        }
        // The field has to be set before Refresh is called, since Refresh returns at once while it
        // is still true.
        m_playerInOtherActivity = busy;
        if (busy)
        {
            foreach (RaceRoute route in m_raceRoutes)
            {
                route.SceneObject.SetActive(false);
            }
        }
        else
        {
            Refresh();
        }
    }

    /// <summary>
    /// Because this reads the route's own active flag, hiding the routes in WatchActivity also
    /// makes the opponent's car go off at the next check.
    /// </summary>
    private bool LadderShown() => m_raceRoutes.Exists(r => r.RaceId == -1 && r.SceneObject.ActiveSelf);

    /// <summary>Shows or hides the spaces of every route; routes rebuilt meanwhile keep the setting.</summary>
    public void SetParkingSpacesEnabled(bool enabled)
    {
        m_parkingEnabled = enabled;
        foreach (RaceRoute route in m_raceRoutes)
        {
            route.SetParkingEnabled(enabled);
        }
    }

    /// <summary>The race-meet start nearest the position, shown or not; with new only, those never finished.</summary>
    public RaceRoute? GetClosest(Vector3 position, bool newOnly)
    {
        RaceRoute? best = null;
        float bestDistance = float.MaxValue;
        WorldData? world = PlayerData.GetWorldData();
        foreach (RaceRoute route in m_raceRoutes)
        {
            if (route.RaceId == -1)
            {
                continue;
            }
            // Comparing with true treats a missing world or an unknown activity as not new, so
            // such routes are left out when only new ones are wanted.
            if (newOnly && world?.GetActivity(route.RaceId)?.IsNew() != true)
            {
                continue;
            }
            // Squared distances order the routes just as real ones do, without a square root: an
            // offset of (3, 0, 4) gives 25 and beats (6, 0, 0) with 36.
            float distance = (route.Transform.Position - position).LengthSquared();
            if (distance < bestDistance)
            {
                best = route;
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>
    /// The route is returned even while hidden, and the result is null until one with that id is in
    /// the list.
    /// </summary>
    public RaceRoute? GetClosestLadder() => m_raceRoutes.Find(r => r.RaceId == -1);
}
