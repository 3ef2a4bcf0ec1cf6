/*
 * Holds the vehicles table as lists that the lookups scan from the front, plus weightings and stat
 * ranges. ReadGameData fills the fields through Serialise and then rebuilds the exclusive decal
 * list, which is derived from the definitions; WriteGameData runs the same Serialise with a
 * writer. VehicleDefinition and DecalParams reach the table through Instance, which can be null,
 * so they check it before use.
 */
using Kerbside.Engine;
using KV;

/// <summary>
/// The game-data table "vehicles": the catalogue, the handling sets, the upgrade prices per car
/// class, the tutorial car, the stat-bar ranges, the two weighting tables and the launch rev
/// scales. The server may replace it at any time, so callers look definitions up at each use.
/// </summary>
public class VehicleParams : ServerGameParamsTable<VehicleParams>
{
    public float[]? m_minStats = new float[5];
    public float[]? m_maxStats = new float[5];
    public List<VehicleDefinition>? m_definitions = new();
    public List<HandlingDefinition>? m_handlingDefinitions = new();
    public List<VehicleUpgradeCosts>? m_upgradeCosts = new();
    public TutorialVehicle m_tutorialVehicle = new();
    /// <summary>
    /// VehicleDefinition.GetStat turns the six upgrade levels into a fraction with these weights,
    /// then evaluates the stat's range at it.
    /// </summary>
    public VehicleStatWeightings m_statWeights = new();
    public VehicleStatWeightings m_handlingWeights = new();
    public float m_launchRevUpScale = 1f;
    public float m_launchRevDownScale = 1f;
    /// <summary>
    /// Not serialised: this is the union of the cars' own lists, so a change to a definition shows
    /// here only after the next ReadGameData.
    /// </summary>
    public List<string> m_exclusiveDecals = new();

    public static VehicleParams? Instance => Current;

    public override string GetGameDataId() => "vehicles";

    public override void ReadGameData(Dictionary<string, object?>? data)
    {
        if (data == null)
        {
            Debug.LogError("VehicleParams: no data to read for the table \"vehicles\"; the catalogue is left as it was");
            return;
        }
        Serialise(new DictReader(data));
        // Without this, ids from the table read before would stay exclusive after the cars had
        // dropped them.
        m_exclusiveDecals.Clear();
        foreach (VehicleDefinition definition in m_definitions!)
        {
            if (definition.m_exclusiveDecals == null)
            {
                continue;
            }
            foreach (string decal in definition.m_exclusiveDecals)
            {
                if (!m_exclusiveDecals.Contains(decal))
                {
                    m_exclusiveDecals.Add(decal);
                }
            }
        }
    }

    public override Dictionary<string, object?> WriteGameData()
    {
        var writer = new DictWriter();
        Serialise(writer);
        return writer.GetHashtable();
    }

    private void Serialise(DictSerialiser serialiser)
    {
        serialiser.SerialiseAsDict("definitions", "def_id", ref m_definitions);
        serialiser.SerialiseAsDict("handling", "id", ref m_handlingDefinitions);
        serialiser.SerialiseAsDict("upgrade_costs", "id", ref m_upgradeCosts);
        serialiser.Serialise("tutorial_vehicle", ref m_tutorialVehicle);
        serialiser.Serialise("min_stats", ref m_minStats);
        serialiser.Serialise("max_stats", ref m_maxStats);
        serialiser.Serialise("stat_weights", ref m_statWeights);
        serialiser.Serialise("handling_weights", ref m_handlingWeights);
        serialiser.Serialise("launch_rev_up", ref m_launchRevUpScale);
        serialiser.Serialise("launch_rev_down", ref m_launchRevDownScale);
    }

    /// <summary>
    /// An unknown id gives null without a failed check, unlike the two lookups below; if ids
    /// repeat, the first entry wins.
    /// </summary>
    public VehicleDefinition? GetDefinition(string? defId)
    {
        foreach (VehicleDefinition definition in m_definitions!)
        {
            if (definition.m_defId == defId)
            {
                return definition;
            }
        }
        return null;
    }

    public HandlingDefinition? GetHandlingDefinition(string id)
    {
        foreach (HandlingDefinition handling in m_handlingDefinitions!)
        {
            if (handling.m_id == id)
            {
                return handling;
            }
        }
        Assert.TestFormat(false, this, "Failed to find handling def {0}", id);
        return null;
    }

    /// <summary>
    /// VehicleDefinition passes its class name here, such as "D", so the ids of the price tables
    /// must match the eCarClass names exactly.
    /// </summary>
    public VehicleUpgradeCosts? GetUpgradeCosts(string carClass)
    {
        foreach (VehicleUpgradeCosts costs in m_upgradeCosts!)
        {
            if (costs.m_id == carClass)
            {
                return costs;
            }
        }
        Assert.TestFormat(false, this, "Failed to find upgrade costs for car class {0}", carClass);
        return null;
    }

    /// <summary>Where a value sits between the table's lowest and highest value of the stat, 0..1 (stat bars).</summary>
    public float GetStatScale(VehicleDefinition.eUpgradeStat stat, float value)
    {
        int index = (int)stat;
        // A null or short array counts as 0 for the stat. With a minimum of 100 and a maximum of
        // 300, a value of 150 gives 0.25.
        float min = m_minStats != null && index < m_minStats.Length ? m_minStats[index] : 0f;
        float max = m_maxStats != null && index < m_maxStats.Length ? m_maxStats[index] : 0f;
        return VehicleMaths.InvLerp(min, max, value);
    }

    /// <summary>
    /// True when at least one car lists the decal; DecalParams.GetAllDecalIDs then checks the given
    /// car's own list to decide whether to offer it.
    /// </summary>
    public bool IsExclusiveDecal(string decalId) => m_exclusiveDecals.Contains(decalId);
}
