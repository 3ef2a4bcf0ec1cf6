using Kerbside.Engine;
using KV;

namespace Kerbside.Content.Screens;

/// <summary>On a mail screen: the back key takes the mail away, as its button does.</summary>
public sealed class RemoveMailOnEscape : Component
{
    private void OnBackButton() => FEScreenManager.Instance?.GetComponentOnActiveScreen<MailboxScreen>()?.RemoveCurrentMailScreen();
}
