/*
 * Turns one mail into display variables and holds the player's answers while that mail is a
 * survey. OnInitItem fills the dictionary and rebuilds the survey state, OptionClicked changes
 * that state by option index, and GetSurveyResult reads it for SendSurveyResults. The answers and
 * the option rows have one entry per option in the same order, so they must be replaced together.
 */
using System.Collections;
using System.Globalization;
using Kerbside.Engine;
using KV;

/// <summary>
/// One mail of the inbox list, and the full-message panel: the mail's variables over the defaults, and for a
/// survey its options, the player's answers and the result it logs.
/// </summary>
public class InboxItem : Component, IGridPopulatorItem
{
    public const string k_surveyType = "SURVEY";

    public Mailbox.Mail? Mail;
    public UIBasePopulator? m_options;
    public UIDataDictionary? m_dd;
    public string m_surveyId = string.Empty;
    public bool m_allowMultipleAnswers;
    public bool[] m_surveyAnswers = [];

    private List<Dictionary<string, object?>> m_optionRows = new();

    /// <summary>
    /// InboxScreen runs this on the full-message panel for a clicked mail, then again on the
    /// clicked list item, so each run with a mail has to replace the previous survey state; answers
    /// start unselected.
    /// </summary>
    public void OnInitItem(object? data)
    {
        if (data is not Mailbox.Mail mail)
        {
            Debug.LogError("InboxItem " + Name + " received data that is not a mail", this);
            return;
        }
        Mail = mail;
        m_dd = GetComponent<UIDataDictionary>();
        if (m_dd == null) return;
        Dictionary<string, object?> variables = mail.m_screenData.m_variables;
        m_dd.SetVariable("is_new", !mail.IsRead(), true);
        m_dd.SetVariable("expire_ts", mail.GetExpireTime(), true);
        // Defaults go in before the mail's own entries, so a mail with its own type or icon
        // overwrites them and one without does not keep the last mail's.
        m_dd.SetVariable("type", "DEFAULT", true);
        m_dd.SetVariable("icon", "default_link", true);
        foreach (KeyValuePair<string, object?> entry in variables)
        {
            m_dd.SetVariable(entry.Key, entry.Value, true);
        }
        if (UIDataValue.ToText(variables.GetValueOrDefault("type")) == k_surveyType)
        {
            m_surveyId = UIDataValue.ToText(variables.GetValueOrDefault("survey_id"));
            // A missing or non-list value gives no options, and OptionClicked then rejects every
            // index.
            List<string> options = (variables.GetValueOrDefault("options") as IList)?.Cast<object?>().Select(UIDataValue.ToText).ToList() ?? [];
            m_allowMultipleAnswers = UIDataValue.ToBoolean(variables.GetValueOrDefault("multi_options"));
            m_surveyAnswers = new bool[options.Count];
            m_optionRows = options.Select((text, index) => new Dictionary<string, object?> { ["text"] = text, ["index"] = index, ["selected"] = false }).ToList();
            m_dd.SetVariable("option_data", m_optionRows, true);
            m_dd.SetVariable("is_option_selected", false, true);
        }
        else
        {
            m_allowMultipleAnswers = false;
            m_surveyAnswers = [];
            m_surveyId = string.Empty;
            m_optionRows = new();
        }
    }

    /// <summary>The player chose a survey option (the row's own dictionary): toggles it, or makes it the only answer.</summary>
    public void OptionClicked(UIDataDictionary? row)
    {
        int index = row?.GetInt("index", 0) ?? 0;
        if (index < 0 || index >= m_surveyAnswers.Length) return;
        if (m_allowMultipleAnswers)
        {
            m_surveyAnswers[index] = !m_surveyAnswers[index];
            ShowSelected(index, row);
        }
        else
        {
            // Every row is rewritten so that the earlier choice is cleared; clicking the chosen
            // option again leaves it selected.
            for (int i = 0; i < m_surveyAnswers.Length; i++)
            {
                m_surveyAnswers[i] = i == index;
                ShowSelected(i, m_options?.GetItem(i)?.GetComponent<UIDataDictionary>());
            }
        }
        m_dd?.SetVariable("is_option_selected", IsSurveyOptionSelected(), true);
    }

    private void ShowSelected(int index, UIDataDictionary? row)
    {
        // Both the row data handed over as option_data and the displayed row's dictionary are
        // updated; the latter may be absent.
        if (index < m_optionRows.Count) m_optionRows[index]["selected"] = m_surveyAnswers[index];
        row?.SetVariable("selected", m_surveyAnswers[index], true);
    }

    public bool IsSurveyOptionSelected() => m_surveyAnswers.Any(a => a);

    /// <summary>The selected positions, ascending, joined with ","; and the last selected position (0 when none).</summary>
    public (string Answers, int Index) GetSurveyResult()
    {
        // Answers true, false, true give "0,2" and index 2. With nothing selected the text is
        // empty and the index 0, so only the text tells that from choosing the first option.
        var selected = new List<int>();
        for (int i = 0; i < m_surveyAnswers.Length; i++)
        {
            if (m_surveyAnswers[i]) selected.Add(i);
        }
        return (string.Join(",", selected.Select(i => i.ToString(CultureInfo.InvariantCulture))), selected.Count > 0 ? selected[^1] : 0);
    }

    public void SendSurveyResults()
    {
        (string answers, int index) = GetSurveyResult();
        Analytics.Log("survey_result", new Dictionary<string, object?> { ["survey_id"] = m_surveyId, ["answers"] = answers, ["index"] = index },
            Analytics.k_allProviders, true);
    }
}
