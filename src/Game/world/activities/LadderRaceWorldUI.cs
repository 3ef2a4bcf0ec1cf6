using System.Globalization;
using Kerbside.Engine;

/// <summary>The billboard over the ladder opponent's parked car: the opponent's name and picture.</summary>
public class LadderRaceWorldUI : Component
{
    public const string k_imagePrefix = "LadderOpponent_0";

    public void Init(int ladderLevel, WorldParams.LadderLevel level)
    {
        UIDataDictionary? dd = GetComponent<UIDataDictionary>();
        dd?.SetVariable("name", level.m_name ?? "", true);
        // The prefix carries its own zero, so level 12 reads "LadderOpponent_012".
        dd?.SetVariable("image", k_imagePrefix + ladderLevel.ToString(CultureInfo.InvariantCulture), true);
    }
}
