using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

/// <summary>The screen on which a new player picks a name.</summary>
public class PlayerNameScreen : Component
{
    public const string k_nameSetEvent = "ON_NAME_SET";

    public InputField? m_nameEntry;

    private void OnTransitionInStarted()
    {
        // The profile's name as it stands: an unnamed player's is the localised default name, to keep or type over.
        if (m_nameEntry.IsAlive() && PlayerData.Instance is { } profile) m_nameEntry.Text = profile.GetPlayerName();
    }

    public void SetName()
    {
        if (PlayerNameSender.Send(m_nameEntry) == null) return;
        FEFlowController.Instance?.SendFlowEvent(k_nameSetEvent, string.Empty);
    }
}
