/*
 * Builds one race start point and keeps its parking spaces in step with the replicated players.
 * InitMeet or InitLadder records which kind of start it is, then Init takes gates and spaces from
 * the pools and places them. Each frame UpdateSpaces maps players to space ids and marks each
 * space occupied, free or disabled. A local car that has parked is passed on to RaceController,
 * while StartRace and FinishRace show and hide the gates and the route line.
 */
using System.Numerics;
using Kerbside.Engine;
using KV;

/// <summary>One race start point (a race meet, or the ladder start): its parking spaces and the gates of its route.</summary>
public class RaceRoute : Component
{
    /// <summary>Seconds before a meet's start from which free spaces close.</summary>
    public const double k_closeBeforeStart = 10.0;

    /// <summary>Seconds per mapped racer (and one more) after the start until free spaces open again.</summary>
    public const double k_reopenPerRacer = 3.0;

    /// <summary>The car is placed this far before the first gate.</summary>
    public const float k_startDistance = 20f;

    /// <summary>The camera that takes the parking's camera pose when the local car parks at a race meet.</summary>
    public const string k_parkingCamera = "race_parking";

    /// <summary>
    /// Is -1 for the ladder start; OnParkingSpaceChanged tells the two kinds of start apart by it.
    /// </summary>
    public int RaceId { get; private set; } = -1;
    public int LadderLevel { get; private set; } = -1;
    public Component? m_manager;
    public SceneObject? m_worldUI;
    public UIDataDictionary? m_dd;
    public WorldParams.WorldPosition m_cameraPosition = new();
    public SimpleSceneObjectPool m_gatePool = new();
    public SimpleSceneObjectPool m_parkingSpacePool = new();
    public string? Route { get; private set; }
    /// <summary>
    /// Frame in which the player map was last built, so that it is built at most once per frame.
    /// </summary>
    public int m_updateFrame = -1;

    private List<ParkingSpace>? m_spaceList;
    private List<RaceGate>? m_gateList;
    private Dictionary<int, NetPlayer>? m_spaceMap;

    // Made on first use: a clone starts with its template's members, which must not be shared.
    public List<ParkingSpace> m_parkingSpaces => m_spaceList ??= new List<ParkingSpace>();
    public List<RaceGate> m_raceGates => m_gateList ??= new List<RaceGate>();
    public Dictionary<int, NetPlayer> m_spaceToPlayer => m_spaceMap ??= new Dictionary<int, NetPlayer>();

    public void InitMeet(Component manager, WorldData.RaceActivity race, WorldParams.Parking parking, WorldParams.Route route, SceneObject? spaceTemplate, SceneObject? gateTemplate)
    {
        (m_dd ??= GetComponent<UIDataDictionary>())?.SetVariable("is_ladder", false, true);
        RaceId = race.m_id;
        LadderLevel = -1;
        Init(manager, parking, route, spaceTemplate, gateTemplate);
    }

    public void InitLadder(Component manager, int ladderLevel, WorldParams.Parking parking, WorldParams.Route route, SceneObject? spaceTemplate, SceneObject? gateTemplate)
    {
        (m_dd ??= GetComponent<UIDataDictionary>())?.SetVariable("is_ladder", true, true);
        RaceId = -1;
        LadderLevel = ladderLevel;
        Init(manager, parking, route, spaceTemplate, gateTemplate);
    }

    /// <summary>
    /// InitMeet and InitLadder set RaceId and LadderLevel before calling this, since the spaces are
    /// matched to players by RaceId.
    /// </summary>
    public void Init(Component manager, WorldParams.Parking parking, WorldParams.Route route, SceneObject? spaceTemplate, SceneObject? gateTemplate)
    {
        m_manager = manager;
        Route = route.m_id;
        Transform.Position = parking.m_position;
        m_cameraPosition = parking.m_camera;
        int gateCount = route.Gates.Count;
        List<WorldParams.WorldPosition> spaces = parking.m_spaces ?? new();
        m_gatePool.Init(Transform, gateTemplate, gateCount);
        m_parkingSpacePool.Init(Transform, spaceTemplate, spaces.Count);

        m_raceGates.Clear();
        for (int i = 0; i < gateCount; i++)
        {
            RaceGate? gate = m_gatePool.GetFreeGO<RaceGate>(Transform, false);
            if (gate == null)
            {
                // The list may end up shorter than the route, and RaceGatePassed reports the
                // length of this list.
                break;
            }
            gate.Init(this, i, gateCount, route.Gates[i]);
            m_raceGates.Add(gate);
        }

        // Has to come before the list is cleared, because the list is how the old spaces are
        // reached to remove their handlers.
        UnsubscribeSpaces();
        m_parkingSpaces.Clear();
        for (int i = 0; i < spaces.Count; i++)
        {
            ParkingSpace? space = m_parkingSpacePool.GetFreeGO<ParkingSpace>(Transform, true);
            if (space == null)
            {
                break;
            }
            // The id is the zero-based place in the parking's list, the same number that is
            // compared with a player's Meet.m_spaceId.
            space.SpaceId = i;
            spaces[i].WriteToTransform(space.Transform);
            space.m_localStateUpdated -= OnParkingSpaceChanged;
            space.m_localStateUpdated += OnParkingSpaceChanged;
            m_parkingSpaces.Add(space);
        }
    }

    protected override void OnDisabled() => UnsubscribeSpaces();

    private void UnsubscribeSpaces()
    {
        foreach (ParkingSpace space in m_parkingSpaces)
        {
            space.m_localStateUpdated -= OnParkingSpaceChanged;
        }
    }

    /// <summary>Places the car 20 m before the first gate, shifted sideways (positive to the left), and shows the gates and route line.</summary>
    public void StartRace(Transform car, float lateralOffset)
    {
        foreach (RaceGate gate in m_raceGates)
        {
            // Also brings back gates that an earlier run hid one by one as they were passed.
            gate.SceneObject.SetActive(true);
        }
        if (m_raceGates.Count > 0)
        {
            Transform first = m_raceGates[0].Transform;
            Vector3 forward = first.Forward;
            // For a gate at the origin with forward (0, 0, 1) this gives (-1, 0, 0), so a lateral
            // offset of 3 puts the car at (-3, 0, -20).
            Vector3 side = Vector3.Cross(forward, Vector3.UnitY);
            car.SetPositionAndRotation(first.Position - k_startDistance * forward + lateralOffset * side, first.Rotation);
        }
        RouteRenderer.Instance?.RenderRoute(Route);
    }

    public void FinishRace()
    {
        foreach (RaceGate gate in m_raceGates)
        {
            gate.SceneObject.SetActive(false);
        }
        RouteRenderer.Instance?.DisableRendering();
    }

    public void RaceGatePassed(RaceGate gate)
    {
        // Hidden before the report, and RaceGate ignores cars while it is inactive, so driving
        // through again does not count twice.
        gate.SceneObject.SetActive(false);
        RaceController.Instance?.RaceGatePassed(m_raceGates.Count);
    }

    public void SetParkingEnabled(bool enabled)
    {
        foreach (ParkingSpace space in m_parkingSpaces)
        {
            space.SceneObject.SetActive(enabled);
            if (!enabled)
            {
                space.ClearLocalState();
            }
        }
    }

    protected override void OnFrame() => UpdateSpaces();

    public void UpdateSpaces()
    {
        UpdatePlayerList();
        bool open = CanJoinRace();
        foreach (ParkingSpace space in m_parkingSpaces)
        {
            // A mapped player wins over the open or closed state, so closing before a start
            // affects only the free spaces.
            if (m_spaceToPlayer.TryGetValue(space.SpaceId, out NetPlayer? player))
            {
                space.OccupySpace(player.PlayerId);
            }
            else if (open)
            {
                space.ClearSpace();
            }
            else
            {
                space.DisableSpace();
            }
        }
    }

    private void UpdatePlayerList()
    {
        // UpdateSpaces and CanJoinRace both call this in one frame; the second call reuses the
        // map. A player change later in the same frame therefore shows on the next one.
        if (m_updateFrame == Time.FrameCount)
        {
            return;
        }
        m_updateFrame = Time.FrameCount;
        m_spaceToPlayer.Clear();
        foreach (NetPlayer player in NetPlayerManager.Instance?.Players ?? new List<NetPlayer>())
        {
            if (player.Meet.m_meetId == RaceId && player.Meet.m_spaceId >= 0)
            {
                // If two players report the same space, the first in the list keeps it; Add would
                // throw on the duplicate key.
                m_spaceToPlayer.TryAdd(player.Meet.m_spaceId, player);
            }
        }
    }

    public double GetNextRaceStartTime()
    {
        // Stays -1 when no player is mapped, which CanJoinRace reads as no race being planned. The
        // map is read as it stands, so UpdatePlayerList has to run first.
        double latest = -1;
        foreach (NetPlayer player in m_spaceToPlayer.Values)
        {
            latest = Math.Max(latest, player.Meet.m_raceTs);
        }
        return latest;
    }

    public bool CanJoinRace()
    {
        UpdatePlayerList();
        double start = GetNextRaceStartTime();
        double now = ServerTime.GetCurrentTimeInSeconds();
        // With two mapped players and a start at 100, joining is open before 90 and again after
        // 109, which is 100 + (2 + 1) * 3; from 90 to 109 inclusive it is closed.
        return start < 0 || now < start - k_closeBeforeStart || now > start + (m_spaceToPlayer.Count + 1) * k_reopenPerRacer;
    }

    public bool IsSpaceTaken(int spaceId)
    {
        // Works on a copy of the current player list instead of the per-frame map, so the local
        // player can be added when missing without changing the manager's list.
        var players = new List<NetPlayer>(NetPlayerManager.Instance?.Players ?? new List<NetPlayer>());
        if (WorldNetController.Instance?.LocalPlayer is { } local && !players.Contains(local))
        {
            players.Add(local);
        }
        return players.Exists(player => player.Meet.m_meetId == RaceId && player.Meet.m_spaceId == spaceId);
    }

    public void RemovePlayerFromSpaces(int playerId)
    {
        foreach (ParkingSpace space in m_parkingSpaces)
        {
            if (space.PlayerId == playerId)
            {
                // The next UpdateSpaces occupies the space again if the player is still mapped to
                // it.
                space.ClearSpace();
            }
        }
    }

    /// <summary>
    /// Only the step to PARKED by the local player's own car goes further; other local states end
    /// here.
    /// </summary>
    private void OnParkingSpaceChanged(ParkingSpace space, RaceCar car)
    {
        if (WorldNetController.Instance?.LocalPlayerVehicle?.Vehicle != car)
        {
            Debug.LogError("Non local car updating parking space");
            return;
        }
        if (space.LocalPlayerState != ParkingSpace.eLocalState.PARKED)
        {
            return;
        }
        if (RaceId != -1)
        {
            // The local player is checked too, so a space already recorded for them does not reach
            // PlayerParked a second time. The ladder start skips this check and the camera.
            if (IsSpaceTaken(space.SpaceId))
            {
                return;
            }
            if (KV.CameraManager.CameraManager.Instance?.GetCamera(k_parkingCamera) is { } camera)
            {
                m_cameraPosition.WriteToTransform(camera.Transform);
            }
        }
        RaceController.Instance?.PlayerParked(this, space.SpaceId);
    }
}
