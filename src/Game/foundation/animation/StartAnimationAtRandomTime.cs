using Kerbside.Engine;
using Kerbside.Engine.Animation;

namespace KV;

/// <summary>Each time it is enabled, starts the default clip at a random point, so copies of one object do not move in step.</summary>
public class StartAnimationAtRandomTime : Component
{
    protected override void OnEnabled()
    {
        ClipAnimator? anim = SceneObject.GetComponent<ClipAnimator>();
        MotionClip? clip = anim?.DefaultClip;
        ClipState? state = clip == null ? null : anim!.GetState(clip.Name);
        if (state != null)
        {
            state.Time = EngineRandom.Range(0f, state.Length);
        }
    }
}
