namespace Kerbside.Engine.Audio;

/// <summary>
/// Runs the mix once per frame after the frame's updates, whether or not any sound component is
/// enabled that frame (a source just switched off must drop out of the output, a snapshot blend
/// must go on). It lives on a small object of its own that survives scene loads.
/// </summary>
internal sealed class AudioDriver : Component
{
    internal const string k_objectName = "AudioMixer (engine)";

    protected override void OnAfterFrame() => AudioSystem.MixFrame(Time.FrameCount, Time.UnscaledDeltaTime);
}
