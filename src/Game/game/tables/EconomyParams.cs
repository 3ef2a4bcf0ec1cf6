using Kerbside.Engine;
using KV;

/// <summary>The "economy" table: the rate between gems and cash for the offers to buy missing cash.</summary>
public class EconomyParams : ServerGameParamsTable<EconomyParams>
{
    public const string k_id = "economy";

    public int m_cashPerGem;

    public static EconomyParams? Instance => Current;

    public override string GetGameDataId() => k_id;

    public override Dictionary<string, object?> WriteGameData()
    {
        var writer = new DictWriter();
        writer.Serialise("cash_per_gem", ref m_cashPerGem);
        return writer.GetHashtable();
    }

    public override void ReadGameData(Dictionary<string, object?>? data)
    {
        var reader = new DictReader(data);
        reader.Serialise("cash_per_gem", ref m_cashPerGem);
    }

    /// <summary>The whole gems that cover the amount of cash; only cash is sold for gems.</summary>
    public int GetGemsCostToBuyResource(eResourceType type, int amount)
    {
        if (type != eResourceType.cash)
        {
            return 0;
        }
        if (m_cashPerGem <= 0)
        {
            // No rate, no offer: a cost of 0 rather than a division by zero in every balance update.
            Debug.LogError("EconomyParams: cash_per_gem is " + m_cashPerGem + "; cash cannot be bought with gems");
            return 0;
        }
        return (int)MathF.Ceiling((float)amount / m_cashPerGem);
    }

    public int GetResourceAmountForGems(eResourceType type, int gems) =>
        type == eResourceType.cash ? unchecked(gems * m_cashPerGem) : 0;
}
