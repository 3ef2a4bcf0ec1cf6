using KV;

/// <summary>The player's vehicle trade meets. So far only the command it answers.</summary>
[StandIn("world")]
public class VehicleTradeMeetData
{
    public VehicleTradeMeetData()
    {
        ServerTransactionController.RegisterResponse("setVehicleTradeMeets", OnSetVehicleTradeMeets);
    }

    private static readonly Kerbside.Engine.RunLocal<HashSet<(int Sale, int Vehicle, int Owner)>> g_confirmedSales = new(() => new());

    /// <summary>Whether the server confirmed that the car on sale under one id became this owner's car under another.</summary>
    public static bool IsConfirmedSale(int saleVehicleId, int vehicleId, int ownerId) => g_confirmedSales.Value.Contains((saleVehicleId, vehicleId, ownerId));

    /// <summary>Records a sale the server confirmed (a trade-meet record), so a peer's converted car is believed.</summary>
    public static void ConfirmSale(int saleVehicleId, int vehicleId, int ownerId) => g_confirmedSales.Value.Add((saleVehicleId, vehicleId, ownerId));

    public void Destroy() => ServerTransactionController.UnregisterResponse("setVehicleTradeMeets", OnSetVehicleTradeMeets);

    private void OnSetVehicleTradeMeets(string? json, TransactionLogic? logic)
    {
    }
}
