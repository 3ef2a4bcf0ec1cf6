using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>
/// On entering its state (when its object is active): at the end of the frame plays the named clip, waits while it
/// plays, then sends <see cref="finishEvent"/> and finishes. On an inactive object it does nothing and stays unfinished.
/// </summary>
public class PlayAnimationOnFrameEnd : StateMachineAction
{
    public Parameter<string> animName = new(string.Empty);
    public Parameter<string> finishEvent = new(string.Empty);

    protected override void OnEnter()
    {
        SceneObject? owner = Owner;
        ClipAnimator? anim = owner.IsAlive() ? owner!.GetComponent<ClipAnimator>() : null;
        if (anim == null || !owner!.ActiveInHierarchy)
        {
            return;
        }
        anim.StartRoutine(PlayAtFrameEnd(anim));
    }

    private IEnumerator PlayAtFrameEnd(ClipAnimator anim)
    {
        yield return Wait.EndOfFrame;
        string name = animName.Value;
        anim.Play(name);
        while (anim.GetState(name) is { Enabled: true })
        {
            yield return null;
        }
        if (IsRunning)
        {
            SendEvent(finishEvent);
            Finish();
        }
    }
}
