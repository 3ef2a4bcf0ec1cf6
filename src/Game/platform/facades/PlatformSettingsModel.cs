namespace TormelPlatform.Settings;

/// <summary>Build-time settings; nothing reads them while the game runs.</summary>
[Serializable]
public class PlatformSettingsModel
{
    public bool PostProcessLogging;
    public bool AddMetalRequirement;
    public bool DisableLaunchSnapshot;
    public string AssociatedDomain = string.Empty;
}
