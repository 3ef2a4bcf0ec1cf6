/*
 * Copies a row's entries into the UI dictionary and settles whether the row has a description to
 * open. OnInitItem hands the row's "type" to ParseItemType, which picks the values that SetValues
 * writes along with m_hasInfo. OnShowInfo later reads that flag before opening the pop-up.
 */
using Kerbside.Engine;
using KV;

/// <summary>One row of a reward grid: its values as variables, and the description a "vip" row offers.</summary>
public class ResourceListItem : Component, IGridPopulatorItem
{
    public UIDataDictionary? m_dd;
    public eResourceType m_type = eResourceType.NUM;
    public bool m_hasInfo;

    public void OnInitItem(object? data)
    {
        if (data is not Dictionary<string, object?> row)
        {
            Debug.LogError(ToString() + " received data that is not a Dictionary<string, object>", this);
            return;
        }
        m_dd ??= GetComponent<UIDataDictionary>();
        foreach (KeyValuePair<string, object?> entry in row) m_dd?.SetVariable(entry.Key, entry.Value, true);
        // Runs after the copy, so "info" and "general_type" set here replace entries of the same
        // names in the row.
        ParseItemType(UIDataValue.ToText(row.GetValueOrDefault("type")));
    }

    public bool ParseItemType(string type)
    {
        if (type == "vip")
        {
            SetValues(true, 0, "TEXT_ResourceDesc_vip", string.Empty, "item");
            return true;
        }
        // A reused row must not keep a description from an earlier "vip" row.
        SetValues(false, 0, string.Empty, string.Empty, "resource");
        // The match is case-sensitive, and a name that does not parse leaves m_type as it was.
        if (Enum.TryParse(type, false, out eResourceType parsed)) m_type = parsed;
        return false;
    }

    public void SetValues(bool isItem, int stars, string infoKey, string colour, string generalType)
    {
        m_dd?.SetVariable("info", infoKey, true);
        m_dd?.SetVariable("general_type", generalType, true);
        m_hasInfo = !string.IsNullOrEmpty(infoKey);
    }

    public void OnShowInfo(PopupDescriptionWidget? popup)
    {
        if (m_hasInfo && popup.IsAlive()) popup.OnShow();
    }
}
