using Kerbside.Engine;

namespace TormelPlatform.Testing.Support;

/// <summary>Opens the helpdesk's questions.</summary>
public class Crm : Component
{
    public void OnButton() => TormelSupport.Get()?.ShowFAQ();
}
