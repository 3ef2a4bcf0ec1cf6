using Kerbside.Engine;
using KV;

/// <summary>
/// The "decals" table: which decals exist, the category of each and the price of each category.
/// Members are named by their ids, but the ids are read from inside each member.
/// </summary>
public class DecalParams : ServerGameParamsEntry
{
    public const string k_id = "decals";

    private static DecalParams? g_instance;

    public List<DecalCategoryDefinition>? m_categories = new();
    public List<DecalDefinition>? m_decals = new();

    public static DecalParams? Instance => g_instance.IsAlive() ? g_instance : null;

    protected override void OnCreated() => g_instance = this;

    public override string GetGameDataId() => k_id;

    public override Dictionary<string, object?> WriteGameData()
    {
        var writer = new DictWriter();
        Serialise(writer);
        return writer.GetHashtable();
    }

    public override void ReadGameData(Dictionary<string, object?>? data)
    {
        if (data == null)
        {
            Debug.LogError("DecalParams: no data to read for the table \"decals\"; the table is left as it was");
            return;
        }
        var decals = new List<DecalDefinition>();
        var categories = new List<DecalCategoryDefinition>();
        var reader = new DictReader(data);
        reader.SerialiseAsDict("decals", "def_id", ref decals);
        reader.SerialiseAsDict("categories", "cat", ref categories);
        m_decals = decals;
        m_categories = categories;
    }

    private void Serialise(DictSerialiser serialiser)
    {
        serialiser.SerialiseAsDict("decals", "def_id", ref m_decals);
        serialiser.SerialiseAsDict("categories", "cat", ref m_categories);
    }

    /// <summary>The first decal with this id, or none.</summary>
    public DecalDefinition? GetDefinition(string? id)
    {
        if (string.IsNullOrEmpty(id) || m_decals == null)
        {
            return null;
        }
        foreach (DecalDefinition decal in m_decals)
        {
            if (string.Equals(decal.m_defId, id, StringComparison.Ordinal))
            {
                return decal;
            }
        }
        return null;
    }

    /// <summary>The ids of a category's decals, sorted; with a car, decals exclusive to other cars are left out.</summary>
    public List<string> GetAllDecalIDs(string? category, VehicleDefinition? car)
    {
        var ids = new List<string>();
        if (m_decals == null)
        {
            return ids;
        }
        VehicleParams? vehicles = car != null ? VehicleParams.Instance : null;
        foreach (DecalDefinition decal in m_decals)
        {
            string id = decal.m_defId ?? string.Empty;
            if (id.Length == 0 || !string.Equals(decal.m_category, category, StringComparison.Ordinal))
            {
                continue;
            }
            if (car != null && vehicles != null && vehicles.IsExclusiveDecal(id) && (car.m_exclusiveDecals == null || Array.IndexOf(car.m_exclusiveDecals, id) < 0))
            {
                continue;
            }
            ids.Add(id);
        }
        ids.Sort(StringComparer.Ordinal);
        return ids;
    }

    public List<string> GetAllCategoryIDs()
    {
        var ids = new List<string>();
        if (m_categories != null)
        {
            foreach (DecalCategoryDefinition category in m_categories)
            {
                ids.Add(category.m_category ?? string.Empty);
            }
        }
        return ids;
    }

    /// <summary>The price of a category's decals; none for a category the table does not list.</summary>
    public ResourceCollection? GetCost(string? category)
    {
        if (m_categories != null)
        {
            foreach (DecalCategoryDefinition definition in m_categories)
            {
                if (string.Equals(definition.m_category, category, StringComparison.Ordinal))
                {
                    return definition.m_cost;
                }
            }
        }
        return null;
    }
}
