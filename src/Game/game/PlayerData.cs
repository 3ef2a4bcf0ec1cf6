using Kerbside.Engine;

namespace KV;

/// <summary>
/// The logged-in player's profile. So far it holds only the parts that the cars need: the
/// balances and the roster; the rest of the profile arrives with the profile's own work.
/// </summary>
public class PlayerData : Component
{
    private static PlayerData? g_instance;

    public PlayerResources m_resources = new();
    public PlayerVehicleRoster m_vehicleRoster = new();

    public static PlayerData? Instance => g_instance != null && !g_instance.IsDestroyed ? g_instance : null;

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
    }

    protected override void OnDestroyed()
    {
        if (g_instance == this)
        {
            g_instance = null;
        }
    }
}
