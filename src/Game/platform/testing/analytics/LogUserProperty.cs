using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace TormelPlatform.Testing.Analytics;

/// <summary>Sends one user property from two input fields.</summary>
public class LogUserProperty : Component
{
    public InputField? m_nameInput;
    public InputField? m_valueInput;

    public void OnButton() =>
        TormelAnalytics.LogUserUpdate(new Dictionary<string, string> { [m_nameInput?.Text ?? ""] = m_valueInput?.Text ?? "" });
}
