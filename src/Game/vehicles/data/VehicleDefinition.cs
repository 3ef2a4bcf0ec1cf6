using Kerbside.Engine;
using KV;

/// <summary>
/// One car of the catalogue (the table "vehicles"): its template, handling set, price, paint and
/// decal presets, class and the range of every displayed stat.
/// </summary>
public class VehicleDefinition : DictSerialiser.SimpleSerializable
{
    public enum eUpgradePart
    {
        boost = 0,
        engine = 1,
        exhaust = 2,
        gearbox = 3,
        intake = 4,
        tires = 5,
        NUM = 6,
    }

    public enum eUpgradeStat
    {
        power = 0,
        handling = 1,
        traction = 2,
        boost = 3,
        pp = 4,
    }

    public enum eSaleType
    {
        showroom = 0,
        locked = 1,
    }

    public enum eCarClass
    {
        D = 0,
        C = 1,
        B = 2,
        A = 3,
        S = 4,
    }

    public enum eRarity
    {
        COMMON = 0,
        UNCOMMON = 1,
        RARE = 2,
        EPIC = 3,
        LEGENDARY = 4,
    }

    public enum eDriveType
    {
        RWD = 0,
        FWD = 1,
        AWD = 2,
    }

    public const int NUM_UPGRADE_LEVELS = 5;
    public const int MAX_UPGRADE_LEVEL = 4;

    /// <summary>Per stat, the factor it is rounded at: traction shows two decimals, the rest whole numbers.</summary>
    public static readonly int[] STAT_ROUNDING = { 1, 1, 100, 1, 1 };

    public string m_defId = string.Empty;
    public string m_template = string.Empty;
    public string m_handlingId = "race";
    public string m_engineAudio = "i4_japanese";
    public eSaleType m_saleType = eSaleType.showroom;
    public ResourceCollection m_cost = new();
    public CustomisationDefaults[]? m_customisationDefaults = Array.Empty<CustomisationDefaults>();
    public List<Colour>? m_presetColors = new();
    public string[]? m_presetCustomisations = Array.Empty<string>();
    public int m_defaultPresetCustomisation = -1;
    public string[]? m_exclusiveDecals = Array.Empty<string>();
    public eCarClass m_class = eCarClass.D;
    public eRarity m_rarity = eRarity.COMMON;
    public eDriveType m_driveType = eDriveType.RWD;
    public float m_frontWheelSkidScale = 1f;
    public float m_frontWheeParticleScale = 1f;
    public float m_rearWheelSkidScale = 1f;
    public float m_rearWheeParticleScale = 1f;
    public FloatRange[]? m_stats = Array.Empty<FloatRange>();

    public void Serialise(DictSerialiser serialiser)
    {
        SerialiseText(serialiser, "def_id", ref m_defId);
        SerialiseText(serialiser, "prefab", ref m_template);
        SerialiseText(serialiser, "engine", ref m_engineAudio);
        serialiser.SerialiseEnum("sale_type", ref m_saleType);
        serialiser.Serialise("cost", ref m_cost);
        m_customisationDefaults = serialiser.SerialiseArray("cust_defaults", m_customisationDefaults);
        serialiser.Serialise("colors", ref m_presetColors);
        serialiser.Serialise("preset_cust", ref m_presetCustomisations);
        serialiser.Serialise("def_preset_cust", ref m_defaultPresetCustomisation);
        serialiser.Serialise("exclusive_decals", ref m_exclusiveDecals);
        SerialiseText(serialiser, "handling", ref m_handlingId);
        serialiser.SerialiseEnum("class", ref m_class);
        serialiser.SerialiseEnum("rarity", ref m_rarity);
        serialiser.SerialiseEnum("drive", ref m_driveType);
        serialiser.Serialise("f_skid_scale", ref m_frontWheelSkidScale);
        serialiser.Serialise("f_particle_scale", ref m_frontWheeParticleScale);
        serialiser.Serialise("r_skid_scale", ref m_rearWheelSkidScale);
        serialiser.Serialise("r_particle_scale", ref m_rearWheeParticleScale);
        m_stats = serialiser.SerialiseArray("stats", m_stats);

        // Paint is always opaque: a preset's alpha would only make the car see-through.
        if (m_presetColors != null)
        {
            for (int i = 0; i < m_presetColors.Count; i++)
            {
                Colour colour = m_presetColors[i];
                colour.A = 1f;
                m_presetColors[i] = colour;
            }
        }
    }

    private static void SerialiseText(DictSerialiser serialiser, string key, ref string field)
    {
        string? text = field;
        serialiser.Serialise(key, ref text);
        field = text ?? string.Empty;
    }

    /// <summary>A displayed stat at these six upgrade levels, rounded as the stat is shown.</summary>
    public float GetStat(eUpgradeStat stat, IReadOnlyList<int> levels)
    {
        Assert.Test(levels.Count == (int)eUpgradePart.NUM, "Wrong number of upgrade levels");
        VehicleParams? table = VehicleParams.Instance;
        float t = table == null ? 0f : table.m_statWeights.GetT(stat.ToString(), levels);
        return RoundStat(stat, t);
    }

    public float GetStat(eUpgradeStat stat, VehicleData vehicle) => GetStat(stat, vehicle.m_upgradeLevels);

    /// <summary>The stat with no upgrades.</summary>
    public float GetMinStat(eUpgradeStat stat) => RoundStat(stat, 0f);

    private float RoundStat(eUpgradeStat stat, float t)
    {
        int index = (int)stat;
        if (m_stats == null || index >= m_stats.Length || m_stats[index] == null)
        {
            Debug.LogError("VehicleDefinition: " + m_defId + " has no range for the stat " + stat);
            return 0f;
        }
        float value = m_stats[index].GetValue(t);
        int rounding = STAT_ROUNDING[index];
        return VehicleMaths.RoundToInt(value * rounding) / (float)rounding;
    }

    /// <summary>The price table of this car's class, or null (with a failed check) when the table has none.</summary>
    public VehicleUpgradeCosts? GetUpgradeCosts()
    {
        VehicleParams? table = VehicleParams.Instance;
        if (table == null)
        {
            Debug.LogError("VehicleDefinition: no vehicles table for the upgrade costs of " + m_defId);
            return null;
        }
        return table.GetUpgradeCosts(m_class.ToString());
    }

    /// <summary>The price of raising the part from this level to the next, or null when there is none.</summary>
    public ResourceCollection? GetUpgradeCost(eUpgradePart part, int level) => GetUpgradeCosts()?.GetPartUpgradeCosts(part, level);

    public CustomisationDefaults? GetCustomisationDefaults(CarCustomisationCamera.eAngle view)
    {
        if (m_customisationDefaults == null)
        {
            return null;
        }
        foreach (CustomisationDefaults defaults in m_customisationDefaults)
        {
            if (defaults != null && defaults.m_camAngle == view)
            {
                return defaults;
            }
        }
        return null;
    }

    /// <summary>
    /// Whether the player can pay for the next level of any part but the boost (the boost is left
    /// out on purpose: the tuning marker is about the parts that change how the car drives).
    /// </summary>
    public bool CanAffordAnyUpgrade(IReadOnlyList<int> levels)
    {
        PlayerResources? resources = PlayerData.GetResources();
        if (resources == null)
        {
            return false;
        }
        for (var part = eUpgradePart.engine; part <= eUpgradePart.tires; part++)
        {
            int index = (int)part;
            if (index >= levels.Count || levels[index] >= MAX_UPGRADE_LEVEL)
            {
                continue;
            }
            ResourceCollection? cost = GetUpgradeCost(part, levels[index]);
            if (cost != null && resources.CanAfford(cost))
            {
                return true;
            }
        }
        return false;
    }
}
