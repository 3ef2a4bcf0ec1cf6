using Kerbside.Engine.Timeline;

namespace KV.CameraManager;

/// <summary>
/// The camera track's mixer: blends into the first clip's camera when it starts, then follows the clips'
/// cross-fade weights with one timeline transition per clip.
/// </summary>
public partial class CameraControlMixerBehaviour : TrackMixer
{
    public CurveUtils.CurveType m_transitionInType = CurveUtils.CurveType.kNone;
    public float m_transitionInTime = 1f;
    public TimelineTransition?[] m_transitions = [];
    public bool m_hasStarted;

    public override void OnPlaybackStart(TrackContext context)
    {
        m_transitions = new TimelineTransition?[context.InputCount];
        m_hasStarted = false;
    }

    public override void OnFrame(TrackFrame frame)
    {
        var inputs = frame.Inputs;
        var manager = CameraManager.Instance;
        if (inputs.Count == 0 || manager == null)
        {
            return;
        }
        if (!m_hasStarted && inputs[0].Weight > 0f && Camera(inputs[0]) is { } first)
        {
            m_hasStarted = true;
            manager.TransitionToCamera(first.m_id, m_transitionInTime, m_transitionInType);
        }
        for (int k = 1; k < inputs.Count && k < m_transitions.Length; k++)
        {
            float weight = inputs[k].Weight;
            if (weight <= 0f || Camera(inputs[k]) is not { } camera)
            {
                continue;
            }
            var slot = m_transitions[k];
            // A clip held at full weight counts as finished; queuing a fresh blend to the camera already shown
            // would re-activate its behaviours every frame (restarting a dolly, making a shake jump).
            if ((slot == null || slot.IsFinished()) && !manager.IsSettledOn(camera))
            {
                slot = new TimelineTransition();
                m_transitions[k] = slot;
                manager.AddTransition(camera.m_id, slot);
            }
            if (slot != null)
            {
                slot.Weight = weight;
            }
        }
    }

    private static VirtualCamera? Camera(ClipInput input) => (input.Behaviour as CameraControlBehaviour)?.m_camera;
}
