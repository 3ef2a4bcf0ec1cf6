using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

/// <summary>
/// Shows the time left until a server time (or a duration) in its two largest units, refreshed every frame but
/// rewritten only when the whole seconds change; a text of its own when the time has run out.
/// </summary>
public class DD_SetTimeLabel : UIDataDictionaryListener
{
    public string m_containingString = string.Empty;
    public Colour m_numberColor = Colour.White;
    public Colour m_postfixColour = new(1f, 0.75f, 0f, 1f);
    public string m_negativeText = string.Empty;
    public bool m_update = true;
    public bool m_isTimestamp = true;

    private string m_numberColorMarkup = string.Empty;
    private string m_postfixColourMarkup = string.Empty;
    private double m_time = -1;
    private Label? m_label;
    private int m_lastTimeRemaining = -1;

    protected override void OnCreated()
    {
        base.OnCreated();
        Prepare();
    }

    protected override void OnFrame()
    {
        if (m_update) Refresh();
    }

    public override void OnVariableUpdated(object? value)
    {
        m_time = UIDataValue.ToDouble(value);
        if (!m_label.IsAlive()) Prepare();
        Refresh();
    }

    /// <summary>"&lt;color=#RRGGBB&gt;" of a colour; its alpha is not used.</summary>
    public static string ColourMarkup(Colour colour) => "<color=#" + Channel(colour.R) + Channel(colour.G) + Channel(colour.B) + ">";

    private static string Channel(float value) => ((int)Math.Floor(255f * Math.Clamp(value, 0f, 1f))).ToString("X2", System.Globalization.CultureInfo.InvariantCulture);

    private void Prepare()
    {
        if (Localization.Exists(m_negativeText)) m_negativeText = (Localization.Get(m_negativeText) ?? string.Empty);
        m_label = GetComponent<Label>();
        m_numberColorMarkup = ColourMarkup(m_numberColor);
        m_postfixColourMarkup = ColourMarkup(m_postfixColour);
    }

    private void Refresh()
    {
        double t = m_time;
        if (m_isTimestamp) t -= ServerTime.Instance is { IsSynced: true } ? ServerTime.GetCurrentTimeInSeconds() : ServerTime.GetCurrentTimeInSecondsUnsafe();
        if (t <= 0)
        {
            if (!string.IsNullOrEmpty(m_negativeText))
            {
                Show(m_negativeText);
                // Whatever time comes next must be written again over the run-out text.
                m_lastTimeRemaining = -1;
                return;
            }
            t = 0;
        }
        int seconds = (int)Math.Clamp(Math.Ceiling(t), 0, int.MaxValue);
        if (seconds == m_lastTimeRemaining) return;
        m_lastTimeRemaining = seconds;
        string text = TimeString.FormatSecondsAsTime(seconds, m_numberColorMarkup, m_postfixColourMarkup);
        if (!string.IsNullOrEmpty(m_containingString)) text = DD_SetLabel.SafeFormat(m_containingString, [text], this);
        Show(text);
    }

    private void Show(string text)
    {
        if (m_label.IsAlive()) m_label.Text = text;
    }
}
