using KV;

/// <summary>
/// One car a player owns (or rents, with the id -1000): which catalogue entry it is, its paint and
/// decals, and the level of each of its six upgrade parts.
/// </summary>
public class VehicleData : DictSerialiser.SimpleSerializable
{
    /// <summary>The vehicle id of a tutorial rental.</summary>
    public const int RENTAL_VEHICLE_ID = -1000;

    public int m_vehicleId;
    public string? m_defId;
    public string? m_customisation;

    /// <summary>One level per upgrade part, indexed by <see cref="VehicleDefinition.eUpgradePart"/>.</summary>
    public int[] m_upgradeLevels = new int[(int)VehicleDefinition.eUpgradePart.NUM];

    public VehicleDefinition? GetDefinition() => VehicleParams.Instance?.GetDefinition(m_defId);

    public int GetUpgradeLevel(VehicleDefinition.eUpgradePart part) => m_upgradeLevels[(int)part];

    public void Serialise(DictSerialiser serialiser)
    {
        serialiser.Serialise("vehicle_id", ref m_vehicleId);
        serialiser.Serialise("def_id", ref m_defId);
        serialiser.Serialise("cust_data", ref m_customisation);
        // Present or not, Push needs its Pop; a part missing from the object keeps its level.
        if (serialiser.Push("upgrades"))
        {
            for (int i = 0; i < m_upgradeLevels.Length; i++)
            {
                serialiser.Serialise(((VehicleDefinition.eUpgradePart)i).ToString(), ref m_upgradeLevels[i]);
            }
        }
        serialiser.Pop();
    }
}
