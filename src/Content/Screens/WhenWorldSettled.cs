using Kerbside.Content.Boot;
using Kerbside.Engine.Fsm;
using KV;

namespace Kerbside.Content.Screens;

/// <summary>
/// Flow action of the world state: once the wipe has gone and no screen is moving, shows the player's pop-up
/// mail (through the mailbox screen) and, for a player without a name, the name screen on the overlay.
/// </summary>
public sealed class WhenWorldSettled : StateMachineAction
{
    protected override void OnUpdate()
    {
        FEScreenManager? screens = FEScreenManager.Instance;
        if (screens == null || screens.IsTransitioning() || screens.IsScreenOnStack(GameFlows.WipeScreen, true)) return;
        if (PlayerData.Instance is { } profile && !profile.HasSetPlayerName())
        {
            FEFlowController.Instance?.SendFlowEvent(SettingsScreens.PickNameEvent, GameManager.k_overlayStack);
        }
        var mail = PlayerData.GetMailbox()?.GetMail(MailScreens.PopupLocation, true) ?? [];
        if (mail.Count > 0 && !screens.IsScreenOnStack(MailboxScreen.k_screenName, true))
        {
            MailboxScreen.InitScreen(mail, true);
            screens.PushScreen(MailboxScreen.k_screenName, string.Empty);
        }
        Finish();
    }
}
