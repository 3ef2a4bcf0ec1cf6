using KV;

/// <summary>The player's vehicle trade meets. So far only the command it answers.</summary>
[StandIn("world")]
public class VehicleTradeMeetData
{
    public VehicleTradeMeetData()
    {
        ServerTransactionController.RegisterResponse("setVehicleTradeMeets", OnSetVehicleTradeMeets);
    }

    public void Destroy() => ServerTransactionController.UnregisterResponse("setVehicleTradeMeets", OnSetVehicleTradeMeets);

    private void OnSetVehicleTradeMeets(string? json, TransactionLogic? logic)
    {
    }
}
