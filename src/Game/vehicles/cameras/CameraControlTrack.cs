using Kerbside.Engine.Timeline;

namespace KV.CameraManager;

/// <summary>A timeline track of camera clips: the first clip blends in from what the game showed, later clips cross-fade by their weights.</summary>
public class CameraControlTrack : Track
{
    public CurveUtils.CurveType m_transitionInType = CurveUtils.CurveType.kNone;
    public float m_transitionInTime = 1f;

    public CameraControlTrack(string name = "Cameras")
        : base(name)
    {
    }

    public override TrackMixer CreateMixer(TrackContext context) => new CameraControlMixerBehaviour
    {
        m_transitionInType = m_transitionInType,
        m_transitionInTime = m_transitionInTime,
    };
}
