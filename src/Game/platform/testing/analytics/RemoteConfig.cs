/*
 * Looks up an A/B-test attribute by name and shows it as text. OnCreated makes sure the analytics
 * object exists, OnStart fills the type dropdown, and each button press passes the three inputs to
 * Read. The order of the dropdown's options and the case numbers in Read have to match, so change
 * them together.
 */
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace TormelPlatform.Testing.Analytics;

/// <summary>Reads one A/B-test attribute of a chosen type with a default.</summary>
public class RemoteConfig : Component
{
    public InputField? m_nameInput;
    public InputField? m_defaultInput;
    public Dropdown? m_typeDropdown;
    public Label? m_output;

    protected override void OnCreated()
    {
        if (!TormelAnalytics.Exists()) TormelAnalytics.Create();
    }

    protected override void OnStart()
    {
        if (m_typeDropdown == null) return;
        m_typeDropdown.ClearOptions();
        m_typeDropdown.AddOptions(["int", "float", "string", "bool"]);
    }

    public void OnButton()
    {
        // Without a dropdown the type is 2, which Read handles as a string.
        string? value = Read(m_nameInput?.Text ?? "", m_defaultInput?.Text ?? "", m_typeDropdown?.Value ?? 2);
        // A null result leaves the previous text in place.
        if (value != null && m_output != null) m_output.Text = value;
    }

    /// <summary>The attribute's value as text, or null when the name is empty or the default does not parse.</summary>
    public static string? Read(string name, string defaultText, int type)
    {
        if (name.Length == 0)
        {
            Log.Error("Invalid parameter name.");
            return null;
        }
        CultureInfo inv = CultureInfo.InvariantCulture;
        switch (type)
        {
            case 0:
                // The default has to parse before the lookup runs: "12" is passed on as 12, while
                // "1.5" gives null.
                return int.TryParse(defaultText, NumberStyles.Integer, inv, out int i) ? TormelAnalytics.GetABTestAttributeInt(name, i).ToString(inv) : null;
            case 1:
                return float.TryParse(defaultText, NumberStyles.Float, inv, out float f) ? TormelAnalytics.GetABTestAttributeFloat(name, f).ToString(inv) : null;
            case 3:
                return bool.TryParse(defaultText, out bool b) ? TormelAnalytics.GetABTestAttributeBool(name, b).ToString() : null;
            // Index 2 lands here, as does any index outside 0 to 3.
            default:
                return TormelAnalytics.GetABTestAttributeString(name, defaultText);
        }
    }
}
