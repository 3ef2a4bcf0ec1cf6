using Kerbside.Engine;
using KV;

/// <summary>
/// The phone's tuning-app button: unlocked while the local player drives a car of their own (not a
/// rental), with its marker shown while one of that car's upgrades is affordable. It refreshes both
/// whenever its screen starts to come in.
/// </summary>
public class TuningAppButton : Component
{
    private UIDataDictionary? m_dataDictionary;

    protected override void OnCreated()
    {
        m_dataDictionary = SceneObjectUtils.FindComponentInParents<UIDataDictionary>(Transform);
    }

    private void OnTransitionInStarted()
    {
        if (!m_dataDictionary.IsAlive()) m_dataDictionary = SceneObjectUtils.FindComponentInParents<UIDataDictionary>(Transform);
        if (!m_dataDictionary.IsAlive())
        {
            Debug.LogError("TuningAppButton: no UIDataDictionary on " + Name + " or above it");
            return;
        }
        NetVehicle? car = WorldNetController.Instance?.LocalPlayerVehicle;
        bool unlocked = car.IsAlive() && car.VehicleId != VehicleData.RENTAL_VEHICLE_ID;
        m_dataDictionary.SetVariable("is_unlocked", unlocked, true);
        m_dataDictionary.SetVariable("show_pip", unlocked && CanAffordUpgrade(car!.VehicleId), true);
    }

    private static bool CanAffordUpgrade(int vehicleId)
    {
        VehicleData? owned = PlayerData.GetVehicleRoster()?.GetVehicle(vehicleId);
        VehicleDefinition? definition = owned?.GetDefinition();
        return definition != null && definition.CanAffordAnyUpgrade(owned!.m_upgradeLevels);
    }
}
