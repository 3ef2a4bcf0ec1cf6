using System.Globalization;
using Kerbside.Engine;
using KV;

/// <summary>
/// One marked space of a trade meet: it parks the car on offer in it (a car that belongs to nobody), shows its
/// price and key figures through its data dictionary, and buys the car when its buy button is pressed.
/// </summary>
public class VehicleTradeMeetSpace : Component
{
    public const string k_buyHandler = "buyVehicle";

    public UIDataDictionary? m_dd;
    public VehicleTradeMeetData.TradeVehicle? m_vehicleData;
    public bool m_isBuying;

    /// <summary>True while the cannot-afford dialog this space opened has not answered: a second press opens nothing.</summary>
    public bool m_isAwaitingDialog;

    private NetVehicle? m_car;
    private PlayerResources? m_resources;

    /// <summary>The car whose purchase is in flight: it stays in the world until the answer, whatever the list says meanwhile.</summary>
    public NetVehicle? BuyingCar { get; private set; }

    /// <summary>The car standing in this space, or none.</summary>
    public NetVehicle? Car => m_car.IsAlive() ? m_car : null;

    protected override void OnCreated()
    {
        m_dd ??= GetComponent<UIDataDictionary>();
    }

    protected override void OnEnabled()
    {
        // The resources of the profile subscribed to: a re-login's new profile is not the one to leave.
        m_resources = PlayerData.GetResources();
        if (m_resources != null)
        {
            m_resources.m_resourcesUpdatedEvent += Refresh;
        }
    }

    protected override void OnDisabled()
    {
        if (m_resources != null)
        {
            m_resources.m_resourcesUpdatedEvent -= Refresh;
        }
        m_resources = null;
    }

    public void Init(VehicleTradeMeetData.TradeVehicle vehicle)
    {
        m_vehicleData = vehicle;
        Refresh();
        NetVehicle? car = NetVehicleManager.Instance?.GetOrCreateLocalVehicle(-1, vehicle);
        if (!ReferenceEquals(car, m_car) && m_car != null)
        {
            m_car.m_stateUpdated -= OnVehicleStateUpdated;
        }
        m_car = car;
        if (car == null)
        {
            return;
        }
        car.m_stateUpdated -= OnVehicleStateUpdated;
        car.m_stateUpdated += OnVehicleStateUpdated;
        car.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        car.Vehicle?.Park();
    }

    public void Refresh()
    {
        VehicleTradeMeetData.TradeVehicle? vehicle = m_vehicleData;
        if (vehicle == null || m_dd == null)
        {
            return;
        }
        VehicleDefinition? definition = vehicle.GetDefinition();
        m_dd.SetVariable("cash", vehicle.m_cost.GetResourceAmount(eResourceType.cash), true);
        m_dd.SetVariable("can_afford", PlayerData.GetResources()?.CanAfford(vehicle.m_cost) ?? false, true);
        if (definition == null)
        {
            return;
        }
        HandlingDefinition? handling = VehicleParams.Instance?.GetHandlingDefinition(definition.m_handlingId);
        m_dd.SetVariable("car_class", definition.m_class.ToString(), true);
        m_dd.SetVariable("pp", definition.GetMinStat(VehicleDefinition.eUpgradeStat.pp), true);
        m_dd.SetVariable("top_speed", (int)MathF.Round(handling?.m_engine.GetMaxSpeed() ?? 0f), true);
        m_dd.SetVariable("rarity", definition.m_rarity.ToString(), true);
    }

    /// <summary>Somebody owns the car now (this player or any other): the space has nothing left to offer.</summary>
    public void OnVehicleStateUpdated(NetVehicle car)
    {
        if (ReferenceEquals(car, m_car) && car.OwnerId != -1)
        {
            SceneObject.SetActive(false);
        }
    }

    /// <summary>The space's buy button.</summary>
    public void OnBuyClicked()
    {
        VehicleTradeMeetData.TradeVehicle? vehicle = m_vehicleData;
        if (m_isBuying || m_isAwaitingDialog || vehicle == null)
        {
            return;
        }
        if (PlayerData.GetResources() is not { } resources || !resources.CanAfford(vehicle.m_cost))
        {
            GameplayTracker.LogWithPlayerPos("car_cannot_afford", new Dictionary<string, object?> { ["car_id"] = vehicle.m_defId });
        }
        m_isAwaitingDialog = true;
        GameManager.CanAffordFlow(GameManager.eCantAffordReasons.BUY_CAR, vehicle.m_cost, canAfford => OnCanAfford(vehicle, canAfford), true);
    }

    private void OnCanAfford(VehicleTradeMeetData.TradeVehicle vehicle, bool canAfford)
    {
        m_isAwaitingDialog = false;
        // The list may have been rebuilt while the dialog was open: only the car still on offer here is bought.
        if (!canAfford || m_isBuying || !ReferenceEquals(vehicle, m_vehicleData))
        {
            return;
        }
        m_isBuying = true;
        BuyingCar = m_car;
        var buy = new GenericServerTransactionLogic(k_buyHandler);
        buy.AddData("id", vehicle.m_vehicleId);
        buy.AddData("def_id", vehicle.m_defId);
        buy.AddData("cost", vehicle.m_cost);
        buy.AddData("cust_data", vehicle.m_customisation);
        buy.Submit(logic => OnVehicleBought(logic, vehicle));
    }

    /// <summary>
    /// The purchase is done. The car becomes the player's only when the server sold it (the transaction succeeded
    /// and names the new car's id): a refused or failed purchase leaves the car on offer and nobody's.
    /// </summary>
    public void OnVehicleBought(TransactionLogic logic, VehicleTradeMeetData.TradeVehicle vehicle)
    {
        m_isBuying = false;
        BuyingCar = null;
        int vehicleId = -1;
        if (logic is GenericServerTransactionLogic generic && generic.GetResult() is { } result
            && result.TryGetValue("vehicle_id", out object? raw) && raw is long or int)
        {
            vehicleId = Convert.ToInt32(raw, CultureInfo.InvariantCulture);
        }
        if (!logic.HasSucceded() || vehicleId <= 0)
        {
            Debug.LogWarning("VehicleTradeMeetSpace: the purchase of " + vehicle.m_defId + " (" + vehicle.m_vehicleId + ") was not made");
            return;
        }
        // The server's new list arrives before this reply: this space may already offer another car.
        if (ReferenceEquals(vehicle, m_vehicleData))
        {
            SceneObject.SetActive(false);
        }
        WorldNetController.Instance?.BuyVehicle(vehicleId, vehicle);
        VehicleTradeMeet? meet = SceneObject.GetComponentInParent<VehicleTradeMeet>(true);
        GameplayTracker.LogWithPlayerPos("car_purchase", new Dictionary<string, object?>
        {
            ["car_id"] = vehicle.m_defId,
            ["cars_owned"] = PlayerData.GetVehicleRoster()?.Vehicles.Count ?? 0,
            ["purchase_location"] = meet?.MeetId ?? "",
            ["cost_cash"] = vehicle.m_cost.GetResourceAmount(eResourceType.cash),
        });
    }

    protected override void OnDestroyed()
    {
        if (m_car != null)
        {
            m_car.m_stateUpdated -= OnVehicleStateUpdated;
        }
    }
}
