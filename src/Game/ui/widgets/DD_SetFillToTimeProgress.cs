using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

/// <summary>
/// A filled image that fills from 0 to 1 over the last stretch before a server time: its variable is that
/// time, and the length of the stretch (at least 1 s) is another variable of the same dictionary. It refreshes
/// once a second.
/// </summary>
public class DD_SetFillToTimeProgress : UIDataDictionaryListener
{
    public string m_maxTimeVariable = "max_time";
    public bool m_update = true;

    private Image? m_image;
    private float m_maxTime;
    private double m_finishTime = -1;
    private float m_nextCheckTime;
    private bool m_hasValue;

    public override void OnVariableUpdated(object? value)
    {
        m_image = GetComponent<Image>();
        if (m_image is not null && m_image.Type != ImageType.Filled) Debug.LogError("TweenFill currently supports Images set to type Filled");
        float maxTime = m_dataDictionary.IsAlive() ? m_dataDictionary.GetFloat(m_maxTimeVariable, 1f) : 1f;
        m_maxTime = Math.Max(1f, maxTime);
        m_finishTime = UIDataValue.ToDouble(value);
        m_nextCheckTime = -1f;
        m_hasValue = true;
        Refresh();
    }

    protected override void OnFrame()
    {
        if (!m_update || !m_hasValue) return;
        m_nextCheckTime -= Time.DeltaTime;
        if (m_nextCheckTime > 0f) return;
        m_nextCheckTime = 1f;
        Refresh();
    }

    private void Refresh()
    {
        if (!m_image.IsAlive()) return;
        double remaining = m_finishTime - ServerTime.GetCurrentTimeInSeconds();
        m_image.FillAmount = (float)Math.Clamp(1.0 - remaining / m_maxTime, 0.0, 1.0);
    }
}
