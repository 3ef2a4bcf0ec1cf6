using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Screens;

/// <summary>A reward row's amount as the player reads it ("Cash 1,000"), from the row's "type" and "count".</summary>
public sealed class ResourceAmountLabel : Component
{
    public UIDataDictionary? Values { get; set; }

    public Label? Label { get; set; }

    private string? m_type;
    private int m_count = int.MinValue;

    protected override void OnFrame() => Apply();

    public void Apply()
    {
        if (!Values.IsAlive() || !Label.IsAlive()) return;
        string type = Values.GetString("type", "");
        int count = Values.GetInt("count", 0);
        if (type == m_type && count == m_count) return;
        m_type = type;
        m_count = count;
        Label.Text = CurrencyText.Amount(type, count);
    }
}
