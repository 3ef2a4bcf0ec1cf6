using Kerbside.Content.Boot;
using Kerbside.Engine.Fsm;
using KV;

namespace Kerbside.Content.Screens;

/// <summary>
/// Flow action of the world state: once the wipe has gone, no screen is moving and the tutorial's message has been
/// read, asks a player without a name for one (the name screen on the overlay) and then, when that is answered,
/// shows the player's pop-up mail through the mailbox screen, one thing at a time.
/// </summary>
public sealed class WhenWorldSettled : StateMachineAction
{
    private bool m_askedName;

    protected override void OnEnter() => m_askedName = false;

    protected override void OnUpdate()
    {
        FEScreenManager? screens = FEScreenManager.Instance;
        if (screens == null || screens.IsTransitioning() || screens.IsScreenOnStack(GameFlows.WipeScreen, true)) return;
        // One screen at a time: the tutorial's message (its welcome first of all) and a running lesson go first.
        if (SeasonPathHUDWidget.Instance is { m_state: SeasonPathHUDWidget.eState.Dialog } || TutorialManager.Instance is { IsActive: true }) return;
        if (!m_askedName)
        {
            m_askedName = true;
            if (PlayerData.Instance is { } profile && !profile.HasSetPlayerName())
            {
                FEFlowController.Instance?.SendFlowEvent(SettingsScreens.PickNameEvent, GameManager.k_overlayStack);
                return;
            }
        }
        if (screens.IsScreenOnStack(nameof(PlayerNameScreen), true)) return;
        if (!screens.IsScreenOnStack(MailboxScreen.k_screenName, true))
        {
            CheckMailbox.Open([MailScreens.PopupLocation], ignoreRead: true, deleteAfterRead: true);
        }
        Finish();
    }
}
