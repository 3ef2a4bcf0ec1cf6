/*
 * Turns two analytics events into label text. While the component is enabled, each event goes to
 * its own handler, which formats the answer with Describe and overwrites its label, so only the
 * latest answer shows. The events are static, so subscribing and unsubscribing must stay paired.
 */
using System.Globalization;
using System.Text;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace TormelPlatform.Testing.Analytics;

/// <summary>Shows the conversion-data and app-open-attribution answers of the publisher's analytics.</summary>
public class Attribution : Component
{
    public Label? m_conversionText;
    public Label? m_attributionText;

    protected override void OnEnabled()
    {
        TormelAnalytics.OnConversionDataReceived += OnConversion;
        TormelAnalytics.OnAppOpenAttribution += OnAttribution;
    }

    protected override void OnDisabled()
    {
        // A handler left attached would keep the disabled component referenced and still writing
        // to its label.
        TormelAnalytics.OnConversionDataReceived -= OnConversion;
        TormelAnalytics.OnAppOpenAttribution -= OnAttribution;
    }

    private void OnConversion(bool success, Dictionary<string, object?> data)
    {
        if (m_conversionText != null) m_conversionText.Text = Describe("Appsflyer Conversion response successful: ", success, data);
    }

    private void OnAttribution(bool success, Dictionary<string, object?> data)
    {
        if (m_attributionText != null) m_attributionText.Text = Describe("Appsflyer attribution response successful: ", success, data);
    }

    public static string Describe(string prefix, bool success, Dictionary<string, object?> data)
    {
        var text = new StringBuilder(prefix).Append(success ? "true" : "false").Append(". Data: ").Append('\n');
        foreach (KeyValuePair<string, object?> pair in data)
        {
            // The invariant culture keeps a decimal point whatever the device's language, so 1.5
            // under the key "a" gives "a: 1.5"; a null value leaves nothing after the colon.
            text.Append(pair.Key).Append(": ").Append(Convert.ToString(pair.Value, CultureInfo.InvariantCulture)).Append('\n');
        }
        return text.ToString();
    }
}
