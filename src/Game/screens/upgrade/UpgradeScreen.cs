using System.Globalization;
using Kerbside.Engine;
using KV;

/// <summary>
/// The performance upgrades of the player's current car: for the chosen part its next stage, the four shown stats
/// and the pp now and after one more level, the price and whether the player can pay it. Buying goes through the
/// affordability flow, then "buyVehicleUpgrade", and re-tunes the car the local player drives.
/// </summary>
public class UpgradeScreen : Component
{
    public const string k_screenName = "UpgradeScreen";
    public const string k_canAfford = "CAN_AFFORD";
    public const string k_cantAfford = "CANT_AFFORD";
    public const string k_maxed = "MAXED";

    private static readonly VehicleDefinition.eUpgradeStat[] g_shownStats =
    [
        VehicleDefinition.eUpgradeStat.power, VehicleDefinition.eUpgradeStat.handling,
        VehicleDefinition.eUpgradeStat.traction, VehicleDefinition.eUpgradeStat.boost,
    ];

    private UIDataDictionary? m_dd;
    public VehicleData? m_vehicleData;
    public VehicleDefinition.eUpgradePart m_upgradePart = VehicleDefinition.eUpgradePart.engine;
    public int m_stage;

    private static UpgradeScreen? g_loaded;

    public UIDataDictionary? DataDictionary => m_dd;

    /// <summary>
    /// The part of the screen the screen's panels leave free for the car, as viewport fractions (xMin, yMin, xMax,
    /// yMax; y up): the tuning view frames the car inside it. The whole screen until the layout says.
    /// </summary>
    public System.Numerics.Vector4 FreeView { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>The screen when it is loaded (it is loaded on first use).</summary>
    public static UpgradeScreen? Loaded => g_loaded.IsAlive() ? g_loaded : null;

    protected override void OnCreated()
    {
        m_dd = GetComponent<UIDataDictionary>();
        g_loaded = this;
    }

    private void OnTransitionInStarted() => Enter();

    /// <summary>Takes the roster's current car and shows its engine.</summary>
    public void Enter()
    {
        m_vehicleData = PlayerData.GetVehicleRoster()?.CurrentVehicle;
        VehicleDefinition? definition = m_vehicleData?.GetDefinition();
        if (m_vehicleData == null || definition == null)
        {
            Debug.LogError("UpgradeScreen: the player has no current car with a catalogue entry to upgrade");
            return;
        }
        Push("def_id", m_vehicleData.m_defId);
        Push("car_class", definition.m_class);
        m_upgradePart = VehicleDefinition.eUpgradePart.engine;
        Refresh();
    }

    public void Refresh()
    {
        if (m_vehicleData?.GetDefinition() is not { } definition)
        {
            return;
        }
        SetPartType(m_upgradePart);
        PlayerResources? resources = PlayerData.GetResources();
        for (var part = VehicleDefinition.eUpgradePart.engine; part <= VehicleDefinition.eUpgradePart.tires; part++)
        {
            int level = Level(part);
            ResourceCollection? price = level < VehicleDefinition.MAX_UPGRADE_LEVEL ? definition.GetUpgradeCost(part, level) : null;
            Push("can_afford_" + part, price != null && resources != null && resources.CanAfford(price));
        }
    }

    public void OnUpgradeTypeClicked(UpgradePartTypeButton button) => SetPartType(button.m_partType);

    public void SetPartType(VehicleDefinition.eUpgradePart part)
    {
        if (m_vehicleData?.GetDefinition() is not { } definition)
        {
            return;
        }
        m_upgradePart = part;
        m_stage = Level(part);
        Push("upgrade_id", part);
        Push("upgrade_stage", m_stage + 1);
        int[] raised = new int[(int)VehicleDefinition.eUpgradePart.NUM];
        for (int i = 0; i < raised.Length; i++)
        {
            raised[i] = i < m_vehicleData.m_upgradeLevels.Length ? m_vehicleData.m_upgradeLevels[i] : 0;
        }
        raised[(int)part] = Math.Min(raised[(int)part] + 1, VehicleDefinition.MAX_UPGRADE_LEVEL);
        VehicleParams? table = VehicleParams.Instance;
        foreach (VehicleDefinition.eUpgradeStat stat in g_shownStats)
        {
            float now = definition.GetStat(stat, m_vehicleData.m_upgradeLevels);
            float increase = definition.GetStat(stat, raised) - now;
            string name = stat.ToString();
            Push(name + "_stat", now.ToString("0.##", CultureInfo.InvariantCulture));
            Push(name + "_stat_inc", string.Format(CultureInfo.InvariantCulture, "+{0:0.##}", increase));
            Push(name + "_stat_has_inc", increase > float.Epsilon);
            Push(name + "_stat_scale", table?.GetStatScale(stat, now) ?? 0f);
        }
        Push("pp_current", definition.GetStat(VehicleDefinition.eUpgradeStat.pp, m_vehicleData.m_upgradeLevels));
        Push("pp_upgraded", definition.GetStat(VehicleDefinition.eUpgradeStat.pp, raised));
        if (m_stage >= VehicleDefinition.MAX_UPGRADE_LEVEL)
        {
            Push("state", k_maxed);
            return;
        }
        ResourceCollection? price = definition.GetUpgradeCost(part, m_stage);
        if (price != null && price.m_items.Count > 0)
        {
            Push("cost_type", price.m_items[0].m_resourceType);
            Push("cost", price.m_items[0].m_amount);
        }
        bool affordable = price != null && (PlayerData.GetResources()?.CanAfford(price) ?? false);
        Push("state", affordable ? k_canAfford : k_cantAfford);
    }

    /// <summary>
    /// Buys the next level of the shown part. A part at the top level has no price and is not bought: the click
    /// does nothing, as the screen shows it maxed.
    /// </summary>
    public void OnUpgradeClicked()
    {
        VehicleData? car = m_vehicleData;
        VehicleDefinition? definition = car?.GetDefinition();
        if (car == null || definition == null || m_stage >= VehicleDefinition.MAX_UPGRADE_LEVEL)
        {
            return;
        }
        ResourceCollection? price = definition.GetUpgradeCost(m_upgradePart, m_stage);
        if (price == null)
        {
            return;
        }
        VehicleDefinition.eUpgradePart part = m_upgradePart;
        int stage = m_stage;
        GameManager.CanAffordFlow(GameManager.eCantAffordReasons.UPGRADE_CAR, price, bought =>
        {
            // The dialog may answer later: the car must still be on the same level of the same part.
            if (!bought || car.m_upgradeLevels[(int)part] != stage)
            {
                return;
            }
            new BuyVehicleUpgradeLogic(car, part, stage, price).Submit(null);
            NetVehicle? local = WorldNetController.Instance?.LocalPlayerVehicle;
            if (local.IsAlive() && local!.VehicleId == car.m_vehicleId)
            {
                local.Vehicle?.InitHandling(definition, car.m_upgradeLevels);
                // The levels the car replicates, so other players' copies are re-tuned too.
                local.m_upgradeLevels.Clear();
                local.m_upgradeLevels.AddRange(car.m_upgradeLevels);
            }
            Refresh();
        }, true);
    }

    /// <summary>Escape on the desktop leaves the screen.</summary>
    private void OnBackButton() => OnBack();

    public void OnBack() => FEFlowController.Instance?.SendFlowEvent("ON_BACK", string.Empty);

    private int Level(VehicleDefinition.eUpgradePart part)
    {
        int index = (int)part;
        return m_vehicleData != null && index < m_vehicleData.m_upgradeLevels.Length ? m_vehicleData.m_upgradeLevels[index] : 0;
    }

    private void Push(string name, object? value)
    {
        m_dd ??= GetComponent<UIDataDictionary>();
        m_dd?.SetVariable(name, value, true);
    }
}
