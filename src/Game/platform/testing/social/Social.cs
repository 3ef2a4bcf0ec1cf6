using Kerbside.Engine;

namespace TormelPlatform.Testing.Social;

/// <summary>Creates the social facade.</summary>
public class Social : Component
{
    protected override void OnCreated() => TormelSocial.Create();
}
