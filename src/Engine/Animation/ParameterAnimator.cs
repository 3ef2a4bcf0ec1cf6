/*
 * Runs a state machine whose output is a weight and a time for each clip state of a ClipAnimator.
 * A step enters a default state if none is current, takes at most one transition, advances the
 * normalised times of the current and fading states, then gathers clip weights into a table and
 * has the ClipAnimator sample them. Parameters feed it twice: transition conditions read them, and
 * so do the blend weights, which decide both how fast a state's time runs and how much its clips
 * count. Assign the controller before setting parameters, because assigning it resets them.
 */
namespace Kerbside.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: game code sets named parameters (by name or by
/// the id <see cref="NameToId"/> gives), the animator follows the controller's transitions, cross-fades
/// between states and poses the object through the <see cref="ClipAnimator"/> beside it, which it drives.
/// </summary>
public sealed class ParameterAnimator : Component
{
    private AnimatorController? m_controller;
    /// <summary>
    /// One slot per controller parameter, in the controller's order, with m_index mapping an id to
    /// its slot. Every kind is stored as a float: zero is false or unset, anything else true.
    /// </summary>
    private float[] m_values = [];
    private Dictionary<int, int> m_index = [];
    private HashSet<int> m_reportedMissing = [];
    private Dictionary<ClipState, (float Weight, float Time)> m_pose = [];
    /// <summary>
    /// Scratch for BlendWeights, overwritten by each call and grown when a state has more motions
    /// than it holds.
    /// </summary>
    private float[] m_blend = new float[8];
    private ClipAnimator? m_clips;
    private AnimatorState? m_current;
    /// <summary>
    /// Non-null only during a cross-fade. Enter sets it only together with a duration above zero,
    /// which Pose relies on when dividing.
    /// </summary>
    private AnimatorState? m_previous;
    private float m_currentTime;
    private float m_previousTime;
    private float m_fadeElapsed;
    private float m_fadeDuration;

    internal override void DetachSharedState()
    {
        // Parameters must be copied, or setting one on a clone would change the other object too.
        // The pose table and blend buffer are refilled on use, so fresh ones will do.
        m_values = (float[])m_values.Clone();
        m_index = new Dictionary<int, int>(m_index);
        m_reportedMissing = [];
        m_pose = [];
        m_blend = new float[m_blend.Length];
    }

    /// <summary>The id of a parameter name (a 32-bit FNV-1a hash of its characters), the same on every run.</summary>
    public static int NameToId(string name)
    {
        // The multiplication is meant to wrap at 32 bits; in a checked context it would throw.
        unchecked
        {
            uint hash = 2166136261u;
            foreach (char c in name)
            {
                hash = (hash ^ c) * 16777619u;
            }
            return (int)hash;
        }
    }

    /// <summary>The definition played; setting it resets every parameter and enters its default state at the next frame.</summary>
    public AnimatorController? Controller
    {
        get => m_controller;
        set
        {
            m_controller = value;
            m_values = new float[value?.Parameters.Count ?? 0];
            m_index = [];
            if (value is not null)
            {
                for (int i = 0; i < value.Parameters.Count; i++)
                {
                    m_values[i] = value.Parameters[i].Default;
                    m_index[value.Parameters[i].Id] = i;
                }
            }
            m_current = null;
            m_previous = null;
            // Without a ClipAnimator yet there is nothing to register with; TakeClipAnimator
            // registers the clips once it has one.
            if (m_clips is not null) RegisterClips();
        }
    }

    /// <summary>The state playing (the one faded into during a cross-fade); null before the first frame.</summary>
    public AnimatorState? CurrentState => m_current;

    /// <summary>Normalised time of the current state (1 per pass through its clips).</summary>
    public float CurrentStateTime => m_currentTime;

    public bool IsInTransition => m_previous is not null;

    public bool HasParameter(int id) => m_index.ContainsKey(id);

    public float GetFloat(int id) => TryIndex(id, out int i) ? m_values[i] : 0f;

    public float GetFloat(string name) => GetFloat(NameToId(name));

    /// <summary>
    /// The cast drops the fraction towards zero: 2.9 reads as 2, and -2.9 as -2.
    /// </summary>
    public int GetInteger(int id) => (int)GetFloat(id);

    public bool GetBool(int id) => GetFloat(id) != 0f;

    public bool GetBool(string name) => GetBool(NameToId(name));

    public void SetFloat(int id, float value)
    {
        if (TryIndex(id, out int i)) m_values[i] = value;
    }

    public void SetFloat(string name, float value) => SetFloat(NameToId(name), value);

    public void SetInteger(int id, int value) => SetFloat(id, value);

    public void SetBool(int id, bool value) => SetFloat(id, value ? 1f : 0f);

    public void SetBool(string name, bool value) => SetBool(NameToId(name), value);

    /// <summary>Sets a trigger; it stays set until a transition it allows is taken or it is reset.</summary>
    public void SetTrigger(int id) => SetFloat(id, 1f);

    public void SetTrigger(string name) => SetTrigger(NameToId(name));

    public void ResetTrigger(int id) => SetFloat(id, 0f);

    /// <summary>Jumps straight into a state (no cross-fade) from its start.</summary>
    public bool Play(string state)
    {
        var target = m_controller?.FindState(state);
        if (target is null)
        {
            Log.Warning($"ParameterAnimator of '{Name}': no state '{state}' to play");
            return false;
        }
        // A zero fade also ends any cross-fade under way. Called before the first step, this keeps
        // Step from entering the default state, since a current state is then set.
        Enter(target, 0f);
        return true;
    }

    /// <summary>Advances by a time step and poses the object; the frame call does this with the frame time.</summary>
    public void Step(float dt)
    {
        if (m_controller is null || m_controller.States.Count == 0) return;
        m_clips ??= TakeClipAnimator();
        if (m_current is null)
        {
            Enter(m_controller.DefaultState ?? m_controller.States[0], 0f);
        }
        // Transitions are tested before time advances, so an exit time is compared with the time
        // reached by the previous step, and a state entered here already moves by dt in this one.
        TakeTransition();
        // Time counts passes and is not wrapped: with dt 0.02, speed 1 and a length of 0.5 s it
        // grows by 0.04, and 2.5 means halfway through the third pass.
        m_currentTime += dt * m_current!.Speed / StateLength(m_current);
        if (m_previous is not null)
        {
            m_previousTime += dt * m_previous.Speed / StateLength(m_previous);
            m_fadeElapsed += dt;
            if (m_fadeElapsed >= m_fadeDuration) m_previous = null;
        }
        Pose();
    }

    protected override void OnCreated() => m_clips = TakeClipAnimator();

    protected override void OnFrame() => Step(Time.DeltaTime);

    private ClipAnimator TakeClipAnimator()
    {
        var clips = GetComponent<ClipAnimator>() ?? SceneObject.AddComponent<ClipAnimator>();
        clips.Driven = true;
        clips.PlayOnEnable = false;
        // Must be set before RegisterClips, which returns at once while the field is null.
        m_clips = clips;
        RegisterClips();
        return clips;
    }

    private void RegisterClips()
    {
        if (m_controller is null || m_clips is null) return;
        foreach (var state in m_controller.States)
        {
            foreach (var motion in state.Motions)
            {
                // A clip shared by several states yields the same clip state. Two different clips
                // of one name make AddClip throw, so names must be unique among the clips
                // registered here.
                var clipState = m_clips.AddClip(motion.Clip);
                clipState.Speed = 0f;
            }
        }
    }

    private void Enter(AnimatorState state, float fade)
    {
        // A transition taken during a cross-fade fades from the state that was being entered; the
        // older one drops out at once.
        if (fade > 0f && m_current is not null)
        {
            m_previous = m_current;
            m_previousTime = m_currentTime;
            m_fadeElapsed = 0f;
            m_fadeDuration = fade;
        }
        else
        {
            m_previous = null;
        }
        m_current = state;
        m_currentTime = 0f;
    }

    private void TakeTransition()
    {
        foreach (var transition in m_controller!.Transitions)
        {
            // A transition without a source applies from any state except its own target;
            // otherwise it would re-enter that target on every step while its conditions hold. The
            // first match in list order wins.
            if (transition.From is null ? transition.To == m_current : transition.From != m_current) continue;
            if (transition.ExitTime is { } exit && m_currentTime < exit) continue;
            if (!Holds(transition)) continue;
            foreach (var condition in transition.Conditions)
            {
                // Triggers are used up only by the transition taken; a rejected one leaves them
                // set. Other parameter kinds keep their values.
                if (m_controller.FindParameter(condition.Parameter) is { Kind: AnimatorParameterKind.Trigger } trigger) ResetTrigger(trigger.Id);
            }
            Enter(transition.To, transition.Duration);
            return;
        }
    }

    private bool Holds(AnimatorTransition transition)
    {
        foreach (var condition in transition.Conditions)
        {
            // An unknown parameter reads as 0, so IfNot holds for it, as does Less with a positive
            // threshold.
            float value = GetFloat(NameToId(condition.Parameter));
            bool ok = condition.Mode switch
            {
                AnimatorConditionMode.If => value != 0f,
                AnimatorConditionMode.IfNot => value == 0f,
                AnimatorConditionMode.Greater => value > condition.Threshold,
                AnimatorConditionMode.Less => value < condition.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Seconds per pass, as the weighted sum of clip lengths: 1 s at 0.25 and 0.6 s at 0.75 give
    /// 0.7 s. A near-zero sum becomes 1, which keeps the division in Step finite and makes time run
    /// in plain seconds.
    /// </summary>
    private float StateLength(AnimatorState state)
    {
        var weights = BlendWeights(state);
        float length = 0f;
        for (int i = 0; i < state.Motions.Count; i++) length += weights[i] * state.Motions[i].Clip.Length;
        return length > 1e-4f ? length : 1f;
    }

    /// <summary>
    /// The span points into m_blend, so use it up before calling this again for another state.
    /// </summary>
    private Span<float> BlendWeights(AnimatorState state)
    {
        if (m_blend.Length < state.Motions.Count) m_blend = new float[state.Motions.Count];
        var weights = m_blend.AsSpan(0, state.Motions.Count);
        state.Weights(state.BlendParameter is null ? 0f : GetFloat(NameToId(state.BlendParameter)), weights);
        return weights;
    }

    private void Pose()
    {
        m_pose.Clear();
        float fade = m_previous is null ? 1f : Math.Clamp(m_fadeElapsed / m_fadeDuration, 0f, 1f);
        Accumulate(m_current!, m_currentTime, fade);
        // The two shares add up to 1: at 0.05 s into a 0.25 s fade the new state has 0.2 and the
        // old one 0.8.
        if (m_previous is not null) Accumulate(m_previous, m_previousTime, 1f - fade);
        foreach (var state in m_clips!.States)
        {
            if (m_pose.TryGetValue(state, out var pose))
            {
                state.Enabled = true;
                state.Weight = pose.Weight;
                state.Time = pose.Time;
            }
            else
            {
                // Sample skips disabled states, so clips left from an earlier state or controller
                // stop affecting the pose.
                state.Enabled = false;
            }
        }
        m_clips.Sample();
    }

    private void Accumulate(AnimatorState state, float normalisedTime, float stateWeight)
    {
        if (stateWeight <= 0f) return;
        var weights = BlendWeights(state);
        for (int i = 0; i < state.Motions.Count; i++)
        {
            float weight = weights[i] * stateWeight;
            if (weight <= 0f) continue;
            var clip = m_clips!.GetState(state.Motions[i].Clip.Name);
            if (clip is null) continue;
            // Clips of different lengths stay in step because they share one normalised time; the
            // clip state wraps or clamps the result when sampled.
            float time = normalisedTime * clip.Length;
            if (m_pose.TryGetValue(clip, out var other))
            {
                // A clip reached twice has one clip state and so one time: the weights add up and
                // the heavier share sets the time. With 0.2 from the new state and 0.8 from the
                // old, it plays at weight 1 at the old state's time; on a tie the earlier entry
                // keeps its time.
                m_pose[clip] = (other.Weight + weight, other.Weight >= weight ? other.Time : time);
            }
            else
            {
                m_pose[clip] = (weight, time);
            }
        }
    }

    private bool TryIndex(int id, out int index)
    {
        if (m_index.TryGetValue(id, out index)) return true;
        // Warns once per id, and stays silent while no controller is assigned.
        if (m_controller is not null && m_reportedMissing.Add(id)) Log.Warning($"ParameterAnimator of '{Name}': controller '{m_controller.Name}' has no parameter with id {id}");
        return false;
    }
}
