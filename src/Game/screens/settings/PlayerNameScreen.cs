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
        // A player who has chosen a name sees it; an unnamed one gets an empty field to type into (the default name
        // would have to be deleted first, and typed text would run on after it).
        if (m_nameEntry.IsAlive() && PlayerData.Instance is { } profile) m_nameEntry.Text = profile.HasSetPlayerName() ? profile.GetPlayerName() : string.Empty;
    }

    public void SetName()
    {
        if (PlayerNameSender.Send(m_nameEntry) == null) return;
        FEFlowController.Instance?.SendFlowEvent(k_nameSetEvent, string.Empty);
    }
}
