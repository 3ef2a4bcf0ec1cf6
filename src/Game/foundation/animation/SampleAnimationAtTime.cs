using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>On entering its state: poses the target at a normalised time of one clip and finishes; the object keeps the pose.</summary>
public class SampleAnimationAtTime : StateMachineAction
{
    public Parameter<SceneObject?> m_gameObject = new();
    public Parameter<string> m_animName = new(string.Empty);
    public Parameter<float> m_time = new(0f);

    protected override void OnEnter()
    {
        SceneObject? target = m_gameObject.Value ?? Owner;
        ClipAnimator? anim = target.IsAlive() ? target!.GetComponent<ClipAnimator>() : null;
        ClipState? state = anim?.GetState(m_animName.Value);
        if (state != null)
        {
            state.NormalisedTime = m_time.Value;
            anim!.Play(m_animName.Value);
            anim.Sample();
            anim.Stop(m_animName.Value);
        }
        Finish();
    }
}
