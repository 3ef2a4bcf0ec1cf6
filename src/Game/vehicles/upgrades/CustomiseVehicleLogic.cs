using KV;

/// <summary>
/// Saves a car's paint and decals. The string is stored in the roster at once; the price is not
/// spent on the device, the server's reply carries the new balances.
/// </summary>
public class CustomiseVehicleLogic : TransactionLogic
{
    public CustomiseVehicleLogic(int vehicleId, string customisation, ResourceCollection cost)
        : base(eProperties.ORDER_DEPENDENT)
    {
        m_data.Serialise("id", vehicleId);
        m_data.Serialise("customisations", customisation);
        m_data.Serialise("cost", ref cost);
        PlayerData.GetVehicleRoster()?._SetCustomisations(vehicleId, customisation);
    }

    public override string GetHandlerID() => "customiseVehicle";

    public override void Apply()
    {
    }

    public override bool HandleResponse(string? json) => true;
}
