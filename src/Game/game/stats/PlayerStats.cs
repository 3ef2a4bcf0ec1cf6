/*
 * Keeps the counters that arrive in "setPlayerStats" commands and passes gameplay happenings on to
 * subscribers of its events. The constructor registers OnSetPlayerStats with the transaction
 * controller, and Destroy must be called to undo that. A command refreshes the counters first and
 * then raises m_playerStatsUpdatedEvent, while the location and delivery space methods raise their
 * events as soon as they are called. Update has to run once a frame, because each call reports one
 * frame's distance.
 */
using KV;

/// <summary>
/// The player's lifetime counters as the server sends them, one counter kept on the device, and the
/// gameplay events the season tasks count (miles, locations, parked cars, delivery spaces).
/// </summary>
public class PlayerStats
{
    /// <summary>
    /// PerPlayerPrefs puts the player id in front, so player 42 writes to
    /// "42:stats:perfect_gear_changes". Counts already stored are not found if this text changes.
    /// </summary>
    public const string k_perfectGearChangesKey = "stats:perfect_gear_changes";

    public event Action? m_playerStatsUpdatedEvent;
    public event Action<float>? m_milesDrivenEvent;
    public event Action<string>? m_enteredLocationEvent;
    public event Action<string>? m_parkedAtLocationEvent;
    public event Action? m_deliverySpacesChangedEvent;

    private readonly List<string> m_activeDeliverySpaces = new();

    public PlayerStats()
    {
        ServerTransactionController.RegisterResponse("setPlayerStats", OnSetPlayerStats);
    }

    public int TimeTrialsCompleted { get; set; }

    public int TimeTrialStarsWon { get; set; }

    public int VehiclesBought { get; set; }

    public int RaceMeets { get; set; }

    public int SpeedTraps { get; set; }

    public int SpeedTrapStarsWon { get; set; }

    public int UpgradesApplied { get; set; }

    public int SessionsLifetime { get; set; }

    public int PerfectGearChanges { get; set; }

    public IReadOnlyList<string> ActiveDeliverySpaces => m_activeDeliverySpaces;

    public void Destroy() => ServerTransactionController.UnregisterResponse("setPlayerStats", OnSetPlayerStats);

    public void OnEnteredLocation(string location) => m_enteredLocationEvent?.Invoke(location);

    public void OnParkedAtLocation(string location) => m_parkedAtLocationEvent?.Invoke(location);

    public void AddDeliverySpace(string spaceName)
    {
        // Duplicates are kept: a name added twice needs two removals before it leaves the list.
        m_activeDeliverySpaces.Add(spaceName);
        m_deliverySpacesChangedEvent?.Invoke();
    }

    public void RemoveDeliverySpace(string spaceName)
    {
        // Only the first match goes, and an unknown name changes nothing; the event below is
        // raised in both cases.
        m_activeDeliverySpaces.Remove(spaceName);
        m_deliverySpacesChangedEvent?.Invoke();
    }

    public void OnPerfectGearChange()
    {
        PerfectGearChanges++;
        // The write is dropped while the player id is negative, so until then the count lives in
        // memory only.
        PerPlayerPrefs.SetInt(k_perfectGearChangesKey, PerfectGearChanges);
    }

    public static int GetInt(DictSerialiser serialiser, string id, int val)
    {
        // A key the command lacks leaves val as it was passed in, so the caller gets its current
        // counter back. The counters are properties, which C# cannot pass by ref, hence the trip
        // through a parameter.
        serialiser.Serialise(id, ref val);
        return val;
    }

    private void OnSetPlayerStats(string? json, TransactionLogic? logic)
    {
        var reader = new DictReader(json);
        // Every counter is read before any is taken: a value of the wrong shape fails the command whole.
        int timeTrials = GetInt(reader, "time_trials", TimeTrialsCompleted);
        int timeTrialStars = GetInt(reader, "time_trial_stars", TimeTrialStarsWon);
        int vehiclesBought = GetInt(reader, "vehicles_bought", VehiclesBought);
        int raceMeets = GetInt(reader, "race_meets", RaceMeets);
        int speedTraps = GetInt(reader, "speed_traps", SpeedTraps);
        int speedTrapStars = GetInt(reader, "speed_trap_stars", SpeedTrapStarsWon);
        int upgradesApplied = GetInt(reader, "upgrades_applied", UpgradesApplied);
        int sessionsLifetime = GetInt(reader, "sessions_lifetime", SessionsLifetime);
        TimeTrialsCompleted = timeTrials;
        TimeTrialStarsWon = timeTrialStars;
        VehiclesBought = vehiclesBought;
        RaceMeets = raceMeets;
        SpeedTraps = speedTraps;
        SpeedTrapStarsWon = speedTrapStars;
        UpgradesApplied = upgradesApplied;
        SessionsLifetime = sessionsLifetime;
        // This counter is not in the command: the value stored on the device replaces the one in
        // memory, or 0 if none is stored.
        PerfectGearChanges = PerPlayerPrefs.GetInt(k_perfectGearChangesKey, 0);
        // Raised after the last assignment, so that listeners see the whole new set and not a mix
        // of old and new.
        m_playerStatsUpdatedEvent?.Invoke();
    }

    /// <summary>Every frame: the local car's distance of the last frame, unless it is parked or standing still.</summary>
    public void Update()
    {
        RaceCar? car = WorldNetController.Instance?.LocalPlayerVehicle?.Vehicle;
        if (car == null || car.IsParked || car.IsStationary)
        {
            return;
        }
        // The value is one frame's distance and not a total, so listeners have to add it up.
        m_milesDrivenEvent?.Invoke(car.MilesDrivenLastFrame);
    }
}
