/*
 * Keeps one VehicleData record per vehicle id, fed by two server commands that the constructor
 * registers and Destroy unregisters. Both commands write into the existing record when the id is
 * known, so a reference such as CurrentVehicle goes on seeing new values. The choice of car is
 * held apart from the records, as an id. Login and SetCurrentVehicle resolve that id by a lookup
 * at that moment, so the cars have to be in the roster before either is called.
 */
using KV;

/// <summary>The cars the player owns, by vehicle id in the order they were added, and the current car.</summary>
public class PlayerVehicleRoster
{
    public const string k_currentVehicleKey = "current_vehicle";

    /// <summary>
    /// Null when the chosen id had no record at the time of the lookup, although
    /// GetCurrentVehicleId still returns that id.
    /// </summary>
    public VehicleData? CurrentVehicle { get; private set; }

    public bool HasAppliedCustomisation { get; private set; }

    public event Action? m_rosterUpdated;

    /// <summary>
    /// -1 stands for no choice, matching the default Login reads from the preferences.
    /// </summary>
    private int m_currentVehicleId = -1;
    private Dictionary<int, VehicleData> m_vehicles = new();

    public PlayerVehicleRoster()
    {
        ServerTransactionController.RegisterResponse("setPlayerVehicles", OnSetPlayerVehicles);
        ServerTransactionController.RegisterResponse("setPlayerVehicle", OnSetPlayerVehicle);
    }

    public void Destroy()
    {
        ServerTransactionController.UnregisterResponse("setPlayerVehicles", OnSetPlayerVehicles);
        ServerTransactionController.UnregisterResponse("setPlayerVehicle", OnSetPlayerVehicle);
    }

    public Dictionary<int, VehicleData> Vehicles => m_vehicles;

    public VehicleData? GetVehicle(int id) => m_vehicles.GetValueOrDefault(id);

    /// <summary>
    /// Takes the first record the dictionary yields, without comparing cars; null for an empty
    /// roster.
    /// </summary>
    public VehicleData? GetBestVehicle()
    {
        foreach (VehicleData vehicle in m_vehicles.Values)
        {
            return vehicle;
        }
        return null;
    }

    /// <summary>The stored choice of car, or the first owned car when none was stored.</summary>
    public void Login()
    {
        int stored = PerPlayerPrefs.GetInt(k_currentVehicleKey, -1);
        if (stored == -1)
        {
            // This fallback is not written to PerPlayerPrefs, so a later Login with nothing stored
            // picks again.
            CurrentVehicle = GetBestVehicle();
            if (CurrentVehicle != null)
            {
                m_currentVehicleId = CurrentVehicle.m_vehicleId;
            }
            return;
        }
        m_currentVehicleId = stored;
        CurrentVehicle = GetVehicle(stored);
    }

    public void SetCurrentVehicle(int vehicleId)
    {
        m_currentVehicleId = vehicleId;
        PerPlayerPrefs.SetInt(k_currentVehicleKey, vehicleId);
        CurrentVehicle = GetVehicle(vehicleId);
    }

    public int GetCurrentVehicleId() => m_currentVehicleId;

    public void _SetCustomisations(int carId, string json)
    {
        HasAppliedCustomisation = true;
        VehicleData? vehicle = GetVehicle(carId);
        if (vehicle == null)
        {
            Assert.TestFormat(false, "Unable to find vehicle id '{0}' in roster", carId);
            return;
        }
        vehicle.m_customisation = json;
    }

    /// <summary>"setPlayerVehicles": the whole roster; known records are reused, cars missing from the list are dropped.</summary>
    public void OnSetPlayerVehicles(string? json, TransactionLogic? logic)
    {
        var reader = new DictReader(json);
        // Filled apart from m_vehicles, which the lookup below still needs: with cars 1 and 2 held
        // and 2 and 3 received, 2 keeps its record, 3 gets a new one and 1 is gone after the swap.
        var vehicles = new Dictionary<int, VehicleData>();
        reader.IterateArray("vehicles", (index, element) =>
        {
            if (element == null)
            {
                return;
            }
            int id = -1;
            element.Serialise("vehicle_id", ref id);
            VehicleData vehicle = m_vehicles.GetValueOrDefault(id) ?? new VehicleData { m_vehicleId = id };
            vehicle.Serialise(element);
            vehicles[id] = vehicle;
        });
        m_vehicles = vehicles;
        m_rosterUpdated?.Invoke();
    }

    /// <summary>"setPlayerVehicle": one car, added when it is new.</summary>
    public void OnSetPlayerVehicle(string? json, TransactionLogic? logic)
    {
        var reader = new DictReader(json);
        int id = -1;
        reader.Serialise("vehicle_id", ref id);
        if (!m_vehicles.TryGetValue(id, out VehicleData? vehicle))
        {
            vehicle = new VehicleData { m_vehicleId = id };
            m_vehicles[id] = vehicle;
        }
        vehicle.Serialise(reader);
        m_rosterUpdated?.Invoke();
    }
}
