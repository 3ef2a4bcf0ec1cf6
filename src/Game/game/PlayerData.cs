using Kerbside.Engine;

namespace KV;

/// <summary>
/// The logged-in player's profile. So far it holds only the parts that the cars need: the
/// balances and the roster, with the balances added to every transaction; the rest of the profile
/// arrives with the profile's own work.
/// </summary>
public class PlayerData : Component
{
    private static PlayerData? g_instance;

    public PlayerResources m_resources = null!;
    public PlayerVehicleRoster m_vehicleRoster = null!;

    public static PlayerData? Instance => g_instance.IsAlive() ? g_instance : null;

    public static PlayerResources? GetResources() => Instance?.m_resources;

    public static PlayerVehicleRoster? GetVehicleRoster() => Instance?.m_vehicleRoster;

    /// <summary>Manual gear changes are offered while racing.</summary>
    public static bool EnableGearChanges()
    {
        NetPlayer? player = WorldNetController.Instance?.LocalPlayer;
        return player != null && player.m_gameState == NetPlayer.eGameState.RACING;
    }

    protected override void OnCreated()
    {
        g_instance = this;
        // The parts register their server commands as they are made, so the controller must come first.
        m_resources = new PlayerResources();
        m_vehicleRoster = new PlayerVehicleRoster();
        if (ServerTransactionController.Instance is { } controller)
        {
            controller.m_addGlobalTransactionData += SendPlayerTransactionData;
        }
    }

    protected override void OnDestroyed()
    {
        if (ServerTransactionController.Instance is { } controller)
        {
            controller.m_addGlobalTransactionData -= SendPlayerTransactionData;
            m_resources.Destroy();
            m_vehicleRoster.Destroy();
        }
        if (g_instance == this)
        {
            g_instance = null;
        }
    }

    /// <summary>Every request carries the balances as they are at that send attempt.</summary>
    public void SendPlayerTransactionData(Dictionary<string, object?> data)
    {
        data["d_gems"] = m_resources.GetResource(eResourceType.gems);
        data["d_cash"] = m_resources.GetResource(eResourceType.cash);
    }
}
