using KV;

/// <summary>
/// Buys the next level of one part of an owned car. The new level and the spent price show at
/// once; the server's reply brings the true balances and car.
/// </summary>
public class BuyVehicleUpgradeLogic : TransactionLogic
{
    public VehicleData m_vehicleData;
    public VehicleDefinition.eUpgradePart m_part;
    public int m_stage;
    public ResourceCollection m_cost;

    public BuyVehicleUpgradeLogic(VehicleData vehicle, VehicleDefinition.eUpgradePart part, int stage, ResourceCollection cost)
        : base(eProperties.ORDER_DEPENDENT)
    {
        m_vehicleData = vehicle;
        m_part = part;
        m_stage = stage;
        m_cost = cost;
        m_data.Serialise("vehicle_id", vehicle.m_vehicleId);
        m_data.Serialise("part_type", part.ToString());
        m_data.Serialise("stage", stage);
        m_data.Serialise("cost", ref m_cost);
    }

    public override string GetHandlerID() => "buyVehicleUpgrade";

    public override void Apply()
    {
        m_vehicleData.m_upgradeLevels[(int)m_part] = m_stage + 1;
        PlayerData.GetResources()?._SpendResources(m_cost, true);
    }

    /// <summary>Any reply is taken; the purchase is logged where the player stands.</summary>
    public override bool HandleResponse(string? json)
    {
        GameplayTracker.LogWithPlayerPos("car_upgrade", new Dictionary<string, object?>
        {
            ["component"] = m_part.ToString(),
            ["level"] = m_stage + 1,
        });
        return true;
    }
}
