using Kerbside.Engine;
using Kerbside.Engine.Timeline;

namespace KV.Timeline;

/// <summary>
/// Every frame of its clip: the time scale becomes <see cref="m_scale"/> and the physics step the quality profile's
/// step times it. Nothing is put back when the clip ends; a later clip or other code does that.
/// </summary>
public class SetTimeScaleBehaviour : ClipBehaviour
{
    public float m_scale = 1f;

    // Without quality settings the step in force when playing began stands in for the profile's, so that frames
    // do not scale an already scaled step.
    private float m_stepAtStart;

    public override void OnPlaybackStart(ClipContext context) => m_stepAtStart = Time.FixedDeltaTime;

    public override void OnClipFrame(ClipFrame frame)
    {
        float profileStep = DeviceSettings.Instance != null || m_stepAtStart <= 0f ? DeviceSettings.FixedDeltaTime() : m_stepAtStart;
        Time.TimeScale = m_scale;
        // At a scale of 0 the step is 0 too: physics holds still until a later clip or other code sets a step.
        Time.FixedDeltaTime = profileStep * m_scale;
    }
}
