using Kerbside.Engine;
using KV;

/// <summary>
/// The trade meets the server runs for this player and the cars each offers, as "setVehicleTradeMeets"
/// last pushed them, with the sales the server recorded lately: a peer that announces a car it bought is
/// believed only for a sale in that record.
/// </summary>
public partial class VehicleTradeMeetData
{
    public const string k_command = "setVehicleTradeMeets";

    public event Action? m_updated;

    public List<ActiveVehicleTradeMeet> m_activeMeets = new();

    // The sales of the latest record, whichever profile read it: a sale is the server's fact, not the player's.
    private static readonly RunLocal<HashSet<(int Sale, int Vehicle, int Owner)>> g_confirmedSales = new(() => new());

    public VehicleTradeMeetData()
    {
        ServerTransactionController.RegisterResponse(k_command, SetVehicleTradeMeets);
    }

    public void Destroy() => ServerTransactionController.UnregisterResponse(k_command, SetVehicleTradeMeets);

    /// <summary>Whether the server recorded that the car on sale under one id became this owner's car under another.</summary>
    public static bool IsConfirmedSale(int saleVehicleId, int vehicleId, int ownerId) =>
        g_confirmedSales.Value.Contains((saleVehicleId, vehicleId, ownerId));

    /// <summary>The client command: replaces the list (and the sales record) and tells the listeners.</summary>
    public void SetVehicleTradeMeets(string? json, TransactionLogic? logic)
    {
        var reader = new DictReader(json);
        List<ActiveVehicleTradeMeet>? meets = null;
        List<Sale>? sales = null;
        reader.Serialise("meets", ref meets);
        reader.Serialise("sales", ref sales);
        m_activeMeets.Clear();
        if (meets != null)
        {
            m_activeMeets.AddRange(meets);
        }
        HashSet<(int, int, int)> confirmed = g_confirmedSales.Value;
        confirmed.Clear();
        foreach (Sale sale in sales ?? new List<Sale>())
        {
            confirmed.Add((sale.m_saleVehicleId, sale.m_vehicleId, sale.m_ownerId));
        }
        m_updated?.Invoke();
    }

    public ActiveVehicleTradeMeet? GetVehicleTradeMeet(string? id) => m_activeMeets.Find(meet => meet.m_id == id);
}
