/*
 * Builds a garage world in one constructor call, so a test can drive the customise and upgrade
 * screens with no game running. The parts are made in dependency order: the transaction controller
 * and profile, the roster with its current vehicle, the scene car under the same vehicle id, then
 * the editor and the two screens. One host step closes the set-up. Tests then act through the
 * fields or PlaceDecal and read results back from the two dictionaries or Cash.
 */
using Kerbside.Engine;
using Kerbside.Game.Tests.Vehicles.Customisation;
using KV;
using MiniJSON;

namespace Kerbside.Game.Tests.Screens;

/// <summary>
/// The garage screens' world, headless: the local backend's decal and car tables, a customisable car the local
/// player drives (owned as vehicle 5, a "hatch_d"), the car editor, the profile with balances and the roster, and
/// both screens with their data dictionaries.
/// </summary>
internal sealed class GarageRig : IDisposable
{
    public const int k_vehicleId = 5;

    public readonly AppearanceScene Scene = new();
    public readonly CustomisableCar Car;
    public readonly NetVehicle NetCar;
    public readonly PlayerData Profile;
    public readonly VehicleData Owned;
    public readonly NetPlayer Player;
    public readonly CarEditor Editor;
    public readonly VehicleCustomiseScreen Customise;
    public readonly UpgradeScreen Upgrade;

    /// <summary>
    /// The customisation text is used twice, in the roster record and on the networked car, so the
    /// two start out in agreement. Leaving levels null gives the vehicle an empty upgrades object.
    /// </summary>
    public GarageRig(string customisation = """{"col":[1,1,1,1],"decals":[]}""", int cash = 1_000_000, int[]? levels = null)
    {
        new SceneObject("Management").AddComponent<ServerTransactionController>();
        Profile = new SceneObject("PlayerData").AddComponent<PlayerData>();
        Profile.m_resources._SetResource(eResourceType.cash, cash, false);
        Profile.m_resources._SetResource(eResourceType.gems, 100, false);
        // Pairs the first six part names with levels by position, so levels needs an entry for
        // each name taken; a shorter array throws here. For example { 2, 0, 0, 0, 0, 1 } gives the
        // first part level 2 and the sixth level 1.
        string upgrades = levels == null ? "{}" : "{" + string.Join(",", Enum.GetNames<VehicleDefinition.eUpgradePart>().Take(6).Select((n, i) => $"\"{n}\":{levels[i]}")) + "}";
        // Serialising customisation again turns it into a quoted, escaped string, so cust_data
        // arrives as text holding JSON and not as a nested object.
        Profile.m_vehicleRoster.OnSetPlayerVehicles(
            $$"""{"vehicles": [{"vehicle_id": {{k_vehicleId}}, "def_id": "hatch_d", "cust_data": {{Json.Serialize(customisation)}}, "upgrades": {{upgrades}}}]}""", null);
        Profile.m_vehicleRoster.SetCurrentVehicle(k_vehicleId);
        Owned = Profile.m_vehicleRoster.GetVehicle(k_vehicleId)!;

        Car = Scene.Car();
        NetCar = Car.SceneObject.AddComponent<NetVehicle>();
        // This array is six zeroes whatever levels holds, so a test's levels reach the roster
        // entry alone.
        NetCar.Init(1, k_vehicleId, "hatch_d", new int[6], customisation);
        var world = new SceneObject("World").AddComponent<WorldNetController>();
        world.SetLocalPlayerVehicle(NetCar);
        Player = new SceneObject("LocalPlayer").AddComponent<NetPlayer>();
        world.LocalPlayer = Player;
        Editor = new SceneObject("Editor").AddComponent<CarEditor>();

        var customiseObject = new SceneObject(VehicleCustomiseScreen.k_screenName);
        customiseObject.AddComponent<UIDataDictionary>();
        Customise = customiseObject.AddComponent<VehicleCustomiseScreen>();
        var upgradeObject = new SceneObject(UpgradeScreen.k_screenName);
        upgradeObject.AddComponent<UIDataDictionary>();
        Upgrade = upgradeObject.AddComponent<UpgradeScreen>();
        Scene.Host.Step(1);
    }

    public UIDataDictionary CustomiseData => Customise.DataDictionary!;

    public UIDataDictionary UpgradeData => Upgrade.DataDictionary!;

    public int Cash => Profile.m_resources.GetResource(eResourceType.cash);

    /// <summary>Places a decal of that picture on the current view and commits it, from the options menu.</summary>
    public void PlaceDecal(string texId)
    {
        Customise.OnSelectNewDecal();
        var item = new SceneObject("Item").AddComponent<DecalItem>();
        item.m_texId = texId;
        Customise.OnChooseDecal(item);
        Customise.OnApply();
    }

    public void Dispose() => Scene.Dispose();
}
