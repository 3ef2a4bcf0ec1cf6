namespace Kerbside.Engine.Audio;

/// <summary>Whether a clip's samples are in memory.</summary>
public enum AudioClipLoadState
{
    Unloaded,
    Loaded,
    Failed,
}
