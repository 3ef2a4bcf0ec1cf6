using KV;

/// <summary>The player's season: task lists, claimed pass steps and the tutorial script point.</summary>
public class SeasonData
{
    private readonly PlayerStats m_stats;

    public SeasonData(PlayerStats stats)
    {
        m_stats = stats;
        ServerTransactionController.RegisterResponse("setSeason", OnSetSeason);
    }

    public void Destroy() => ServerTransactionController.UnregisterResponse("setSeason", OnSetSeason);

    public void Update()
    {
    }

    public void DoProgressUpdate()
    {
    }

    private void OnSetSeason(string? json, TransactionLogic? logic)
    {
    }
}
