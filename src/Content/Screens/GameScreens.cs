using Kerbside.Engine;

namespace Kerbside.Content.Screens;

/// <summary>The game's own screens that live for the whole run: the dialogs, the phone, settings and name, and the mail screens.</summary>
public static class GameScreens
{
    public static void Build(Transform root)
    {
        DialogScreens.Build(root);
        PhoneScreens.Build(root);
        SettingsScreens.Build(root);
        MailScreens.Build(root);
    }
}
