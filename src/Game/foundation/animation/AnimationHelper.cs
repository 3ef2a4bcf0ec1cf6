using Kerbside.Engine;
using Kerbside.Engine.Animation;

namespace KV;

/// <summary>Plays, poses and steps the clips of its object's animator by name or by index.</summary>
public class AnimationHelper : Component
{
    public List<MotionClip> AnimationClips = new(8);

    private ClipAnimator? m_animation;

    protected override void OnCreated()
    {
        m_animation = SceneObject.GetComponent<ClipAnimator>();
        if (m_animation == null)
        {
            return;
        }
        foreach (ClipState state in m_animation.States)
        {
            AnimationClips.Add(state.Clip);
        }
        if (AnimationClips.Count == 0 && m_animation.DefaultClip != null)
        {
            AnimationClips.Add(m_animation.DefaultClip);
        }
    }

    public void PlayClip(string name) => m_animation?.Play(name);

    public void PlayClipByIndex(int index) => PlayClip(AnimationClips[index].Name);

    /// <summary>Poses the object at one time of one clip (seconds, or 0..1 when normalised) and leaves every state disabled.</summary>
    public void SampleClip(string name, float time, bool isNormalisedTime)
    {
        if (m_animation == null)
        {
            return;
        }
        foreach (ClipState state in m_animation.States)
        {
            bool named = state.Name == name;
            state.Weight = named ? 1f : 0f;
            state.Enabled = named;
            if (named)
            {
                if (isNormalisedTime)
                {
                    state.NormalisedTime = time;
                }
                else
                {
                    state.Time = time;
                }
            }
        }
        m_animation.Sample();
        foreach (ClipState state in m_animation.States)
        {
            state.Enabled = false;
        }
    }

    public void SampleClipByIndex(int index, float normalisedT) => SampleClip(AnimationClips[index].Name, normalisedT, true);

    /// <summary>Steps one clip by deltaTime and poses the object; true once the clip has reached its end.</summary>
    public bool UpdateAndSample(string name, float deltaTime)
    {
        ClipState? state = m_animation?.GetState(name);
        if (state == null)
        {
            return false;
        }
        state.Time += deltaTime;
        state.Enabled = true;
        m_animation!.Sample();
        state.Enabled = false;
        return state.NormalisedTime >= 1f;
    }

    public bool UpdateAndSample(int index, float deltaTime) => UpdateAndSample(AnimationClips[index].Name, deltaTime);
}
