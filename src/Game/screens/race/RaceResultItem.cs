using Kerbside.Engine;

/// <summary>One row of the race HUD's result list: the racer's name, time, cash and whether it is the local player.</summary>
public class RaceResultItem : Component, IGridPopulatorItem
{
    public void OnInitItem(object? data)
    {
        if (data is not RaceController.FinishData row)
        {
            return;
        }
        UIDataDictionary? dd = GetComponent<UIDataDictionary>();
        if (dd == null)
        {
            return;
        }
        dd.SetVariable("name", new PlayerText(row.m_name), true);
        dd.SetVariable("time", row.m_timeString, true);
        dd.SetVariable("cash", row.m_cash, true);
        dd.SetVariable("is_local_player", row.m_playerId == PlayerData.GetPlayerId(), true);
    }
}
