namespace Kerbside.Engine.Animation;

/// <summary>
/// The definition a <see cref="ParameterAnimator"/> plays: named parameters (float, int, bool, trigger),
/// states of clips, and the transitions between them. Built once and shared by every animator that plays
/// it; the running values live in each animator.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> m_parameters = [];
    private readonly List<AnimatorState> m_states = [];
    private readonly List<AnimatorTransition> m_transitions = [];

    public AnimatorController(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => m_parameters;

    public IReadOnlyList<AnimatorState> States => m_states;

    /// <summary>Any-state transitions first, then the others, each group in the order added: the order they are tried in.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => m_transitions;

    /// <summary>The state entered first (the first added unless set).</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController Float(string name, float value = 0f) => Declare(name, AnimatorParameterKind.Float, value);

    public AnimatorController Int(string name, int value = 0) => Declare(name, AnimatorParameterKind.Int, value);

    public AnimatorController Bool(string name, bool value = false) => Declare(name, AnimatorParameterKind.Bool, value ? 1f : 0f);

    public AnimatorController Trigger(string name) => Declare(name, AnimatorParameterKind.Trigger, 0f);

    public AnimatorParameter? FindParameter(string name) => m_parameters.Find(p => p.Name == name);

    public AnimatorState? FindState(string name) => m_states.Find(s => s.Name == name);

    /// <summary>A state playing one clip.</summary>
    public AnimatorState AddState(string name, MotionClip clip, float speed = 1f)
    {
        var state = NewState(name, null, speed);
        state.Add(new BlendMotion(0f, clip));
        return state;
    }

    /// <summary>A state blending its clips along a float parameter.</summary>
    public AnimatorState AddBlendState(string name, string parameter, float speed, params BlendMotion[] motions)
    {
        if (FindParameter(parameter) is not { Kind: AnimatorParameterKind.Float })
            throw new ArgumentException($"Animator '{Name}': the blend state '{name}' needs a float parameter '{parameter}'; declare it first with Float.", nameof(parameter));
        if (motions.Length == 0) throw new ArgumentException($"Animator '{Name}': the blend state '{name}' needs at least one clip.", nameof(motions));
        var state = NewState(name, parameter, speed);
        foreach (var motion in motions) state.Add(motion);
        return state;
    }

    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to, float duration)
    {
        var transition = new AnimatorTransition(from, to, duration);
        m_transitions.Add(transition);
        return transition;
    }

    /// <summary>A transition taken from whatever state plays (never into the state already playing).</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to, float duration)
    {
        var transition = new AnimatorTransition(null, to, duration);
        int at = m_transitions.FindIndex(t => t.From is not null);
        if (at < 0) m_transitions.Add(transition);
        else m_transitions.Insert(at, transition);
        return transition;
    }

    private AnimatorState NewState(string name, string? parameter, float speed)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) is not null) throw new ArgumentException($"Animator '{Name}' already has a state '{name}'.", nameof(name));
        var state = new AnimatorState(name, parameter, speed);
        m_states.Add(state);
        DefaultState ??= state;
        return state;
    }

    private AnimatorController Declare(string name, AnimatorParameterKind kind, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindParameter(name) is not null) throw new ArgumentException($"Animator '{Name}' already has a parameter '{name}'.", nameof(name));
        m_parameters.Add(new AnimatorParameter(name, ParameterAnimator.NameToId(name), kind, value));
        return this;
    }
}
