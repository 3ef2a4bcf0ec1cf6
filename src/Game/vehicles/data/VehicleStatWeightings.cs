using KV;

/// <summary>
/// How the six upgrade levels move a car through each of its ranges: per stat (or handling
/// parameter) a weight per upgrade part. {"stats": {name: {"stat": name, "weights": [...]}}}.
/// </summary>
public partial class VehicleStatWeightings : DictSerialiser.SimpleSerializable
{
    public List<Weights>? m_stats = new();
    public Dictionary<string, Weights> m_statsDictionary = new(StringComparer.Ordinal);

    public void Serialise(DictSerialiser serialiser)
    {
        serialiser.SerialiseAsDict("stats", "stat", ref m_stats);
        m_statsDictionary.Clear();
        foreach (Weights weights in m_stats!)
        {
            m_statsDictionary.TryAdd(weights.m_stat, weights);
        }
    }

    /// <summary>Where the levels put a car in the named range, 0..1; 0 with a failed check when the name has no weights.</summary>
    public float GetT(string name, IReadOnlyList<int> levels)
    {
        if (!m_statsDictionary.TryGetValue(name, out Weights? weights))
        {
            Assert.TestFormat(false, "Failed to find weight for stat {0}", name);
            return 0f;
        }
        float sum = 0f;
        int count = Math.Min(levels.Count, weights.m_weightScales?.Count ?? 0);
        for (int i = 0; i < count; i++)
        {
            sum += weights.m_weightScales![i] * levels[i];
        }
        return VehicleMaths.InvLerp(weights.m_minWeight, weights.m_maxWeight, sum);
    }
}
