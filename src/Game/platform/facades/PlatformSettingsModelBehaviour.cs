using Kerbside.Engine;

namespace TormelPlatform.Settings;

/// <summary>Holds one <see cref="PlatformSettingsModel"/> in a scene.</summary>
public class PlatformSettingsModelBehaviour : Component
{
    public PlatformSettingsModel PlatformSettings = new();
}
