/*
 * Holds a separate price list for each upgradable part, filled by Serialise under one key per
 * part. Callers ask by part, or by part and level; the second lookup picks its list through the
 * first and then bounds-checks the level. Both answer null instead of throwing when there is no
 * price to give.
 */
using KV;

/// <summary>
/// The upgrade prices of one car class. Entry k of a part's list is the price of raising that
/// part from level k to level k + 1.
/// </summary>
public class VehicleUpgradeCosts : DictSerialiser.SimpleSerializable
{
    public string m_id = string.Empty;
    public ResourceCollection[]? m_boostUpgrades = Array.Empty<ResourceCollection>();
    public ResourceCollection[]? m_engineUpgrades = Array.Empty<ResourceCollection>();
    public ResourceCollection[]? m_exhaustUpgrades = Array.Empty<ResourceCollection>();
    public ResourceCollection[]? m_gearboxUpgrades = Array.Empty<ResourceCollection>();
    public ResourceCollection[]? m_intakeUpgrades = Array.Empty<ResourceCollection>();
    public ResourceCollection[]? m_tiresUpgrades = Array.Empty<ResourceCollection>();

    public void Serialise(DictSerialiser serialiser)
    {
        // Goes through a local because the serialiser may hand back null while m_id must not be
        // null; a null id ends up as the empty string.
        string? id = m_id;
        serialiser.Serialise("id", ref id);
        m_id = id ?? string.Empty;
        m_boostUpgrades = serialiser.SerialiseArray("boost", m_boostUpgrades);
        m_engineUpgrades = serialiser.SerialiseArray("engine", m_engineUpgrades);
        m_exhaustUpgrades = serialiser.SerialiseArray("exhaust", m_exhaustUpgrades);
        m_gearboxUpgrades = serialiser.SerialiseArray("gearbox", m_gearboxUpgrades);
        m_intakeUpgrades = serialiser.SerialiseArray("intake", m_intakeUpgrades);
        m_tiresUpgrades = serialiser.SerialiseArray("tires", m_tiresUpgrades);
    }

    /// <summary>
    /// Hands out the stored array itself, not a copy, so a caller that writes to it changes the
    /// prices held here. A part outside the six cases logs an error and gives null.
    /// </summary>
    public ResourceCollection[]? GetPartUpgradeCosts(VehicleDefinition.eUpgradePart part)
    {
        switch (part)
        {
            case VehicleDefinition.eUpgradePart.boost: return m_boostUpgrades;
            case VehicleDefinition.eUpgradePart.engine: return m_engineUpgrades;
            case VehicleDefinition.eUpgradePart.exhaust: return m_exhaustUpgrades;
            case VehicleDefinition.eUpgradePart.gearbox: return m_gearboxUpgrades;
            case VehicleDefinition.eUpgradePart.intake: return m_intakeUpgrades;
            case VehicleDefinition.eUpgradePart.tires: return m_tiresUpgrades;
            default:
                Debug.LogError("Unknown part " + part);
                return null;
        }
    }

    /// <summary>The price of the part at this level, or null when the level has no price (a maxed part).</summary>
    public ResourceCollection? GetPartUpgradeCosts(VehicleDefinition.eUpgradePart part, int level)
    {
        ResourceCollection[]? costs = GetPartUpgradeCosts(part);
        // With five entries, levels 0 to 4 have a price and level 5 gives null; a null list gives
        // null at every level.
        if (costs == null || level < 0 || level >= costs.Length)
        {
            return null;
        }
        return costs[level];
    }
}
