using System.Numerics;

namespace Kerbside.Engine.Animation;

/// <summary>
/// Plays motion clips on its object and the children the clips name. Each clip it holds has one
/// named <see cref="ClipState"/>; playing states advance by their speed every frame and their
/// curves are sampled onto the transforms (blended by weight where several drive one property).
/// </summary>
public sealed class ClipAnimator : Component
{
    private List<ClipState> m_states = new();
    private Dictionary<(Transform Target, AnimatedProperty Property), Vector2> m_blend = new();
    private HashSet<(MotionClip, string)> m_reportedPaths = new();
    private List<ClipState> m_finished = new();
    private HashSet<Transform> m_applied = new();
    private MotionClip? m_defaultClip;
    private bool m_autoPlayPending;

    // A clone plays on its own: it gets copies of the states (time, speed, weight, playing) and
    // fresh working sets, instead of sharing the original's.
    internal override void DetachSharedState()
    {
        m_states = m_states.Select(static s => s.Copy()).ToList();
        m_blend = new();
        m_reportedPaths = new();
        m_finished = new();
        m_applied = new();
    }

    /// <summary>The clip <see cref="Play()"/> plays; setting it adds a state for it when there is none of its name.</summary>
    public MotionClip? DefaultClip
    {
        get => m_defaultClip;
        set
        {
            m_defaultClip = value;
            if (value is not null && GetState(value.Name) is null) AddClip(value);
        }
    }

    /// <summary>Plays the default clip on the first frame after each enable.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>
    /// Set by a component that drives the states itself (times, weights, which play) and poses the
    /// object with <see cref="Sample"/>: the animator then neither advances nor samples on its own.
    /// </summary>
    public bool Driven { get; set; }

    /// <summary>The states in the order their clips were added.</summary>
    public IReadOnlyList<ClipState> States => m_states;

    /// <summary>True while any state plays.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (ClipState s in m_states)
            {
                if (s.Enabled) return true;
            }
            return false;
        }
    }

    /// <summary>Adds a state for the clip under its own name, or <paramref name="name"/>; the same clip under the same name is returned as it is.</summary>
    public ClipState AddClip(MotionClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        string stateName = string.IsNullOrEmpty(name) ? clip.Name : name;
        ClipState? existing = GetState(stateName);
        if (existing is not null)
        {
            if (ReferenceEquals(existing.Clip, clip)) return existing;
            throw new ArgumentException($"ClipAnimator of '{SceneObject.Name}' already has a state '{stateName}' for another clip; remove it first with RemoveClip.", nameof(name));
        }
        var state = new ClipState(stateName, clip) { Wrap = clip.Wrap };
        m_states.Add(state);
        return state;
    }

    public void RemoveClip(string name)
    {
        m_states.RemoveAll(s => s.Name == name);
        if (m_defaultClip is not null && m_defaultClip.Name == name) m_defaultClip = null;
    }

    /// <summary>The state of that name (exact match), or null.</summary>
    public ClipState? GetState(string name)
    {
        foreach (ClipState s in m_states)
        {
            if (s.Name == name) return s;
        }
        return null;
    }

    public bool IsPlayingState(string name) => GetState(name)?.Enabled ?? false;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => m_defaultClip is not null && Play(m_defaultClip.Name);

    /// <summary>
    /// Plays the named state and stops every other one. Its time is kept, so a time set beforehand
    /// is where it starts; a run-once state already past its end starts again.
    /// </summary>
    public bool Play(string name)
    {
        ClipState? state = GetState(name);
        if (state is null)
        {
            Log.Warning($"ClipAnimator of '{SceneObject.Name}': no clip state '{name}' to play");
            return false;
        }
        foreach (ClipState other in m_states)
        {
            if (!ReferenceEquals(other, state)) Rewind(other);
        }
        if (state.Wrap == ClipWrap.Once && !state.Enabled && PastEnd(state)) state.Time = state.Speed < 0f ? state.Length : 0f;
        state.Enabled = true;
        state.Weight = 1f;
        m_autoPlayPending = false;
        return true;
    }

    /// <summary>Stops and rewinds every state; the object keeps its last pose.</summary>
    public void Stop()
    {
        foreach (ClipState s in m_states) Rewind(s);
    }

    public void Stop(string name)
    {
        ClipState? state = GetState(name);
        if (state is not null) Rewind(state);
    }

    /// <summary>Poses the object now from the playing states at their current times.</summary>
    public void Sample()
    {
        m_blend.Clear();
        foreach (ClipState s in m_states)
        {
            if (s.Enabled && s.Weight > 0f) Accumulate(s);
        }
        Apply();
    }

    protected override void OnEnabled() => m_autoPlayPending = PlayOnEnable;

    protected override void OnFrame()
    {
        if (Driven) return;
        if (m_autoPlayPending)
        {
            m_autoPlayPending = false;
            if (PlayOnEnable && Play())
            {
                // The first frame shows the clip's start; it moves from the next frame on.
                Sample();
                return;
            }
        }
        float dt = Kerbside.Engine.Time.DeltaTime;
        m_finished.Clear();
        foreach (ClipState s in m_states)
        {
            if (!s.Enabled) continue;
            s.Time += s.Speed * dt;
            if (s.Wrap == ClipWrap.Once && PastEnd(s)) m_finished.Add(s);
        }
        if (m_states.Count == 0) return;
        Sample();
        // A run-once clip shows its end pose on the frame it gets there, then stops.
        foreach (ClipState s in m_finished) Rewind(s);
    }

    private static bool PastEnd(ClipState s) => s.Speed >= 0f ? s.Time >= s.Length : s.Time <= 0f;

    private static void Rewind(ClipState s)
    {
        s.Enabled = false;
        s.Time = 0f;
    }

    private void Accumulate(ClipState state)
    {
        float t = state.SampleTime;
        foreach (ClipCurve curve in state.Clip.Curves)
        {
            Transform? target = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
            if (target is null)
            {
                if (m_reportedPaths.Add((state.Clip, curve.Path)))
                    Log.Warning($"ClipAnimator of '{SceneObject.Name}': clip '{state.Clip.Name}' drives '{curve.Path}', which is not below it");
                continue;
            }
            var key = (target, curve.Property);
            Vector2 sum = m_blend.GetValueOrDefault(key);
            m_blend[key] = sum + new Vector2(curve.Curve.Evaluate(t) * state.Weight, state.Weight);
        }
    }

    private void Apply()
    {
        if (m_blend.Count == 0) return;
        m_applied.Clear();
        foreach (var ((target, _), _) in m_blend)
        {
            if (!m_applied.Add(target)) continue;
            Vector3 position = target.LocalPosition;
            if (Blended(target, AnimatedProperty.PositionX, AnimatedProperty.PositionY, AnimatedProperty.PositionZ, ref position)) target.LocalPosition = position;
            Vector3 euler = target.LocalEulerAngles;
            if (Blended(target, AnimatedProperty.RotationX, AnimatedProperty.RotationY, AnimatedProperty.RotationZ, ref euler)) target.LocalRotation = Rotations.FromEuler(euler);
            Vector3 scale = target.LocalScale;
            if (Blended(target, AnimatedProperty.ScaleX, AnimatedProperty.ScaleY, AnimatedProperty.ScaleZ, ref scale)) target.LocalScale = scale;
        }
    }

    /// <summary>Replaces the driven axes of <paramref name="value"/> with their weighted means; the others keep the transform's own.</summary>
    private bool Blended(Transform target, AnimatedProperty x, AnimatedProperty y, AnimatedProperty z, ref Vector3 value)
    {
        bool any = false;
        if (m_blend.TryGetValue((target, x), out Vector2 bx) && bx.Y > 0f) { value.X = bx.X / bx.Y; any = true; }
        if (m_blend.TryGetValue((target, y), out Vector2 by) && by.Y > 0f) { value.Y = by.X / by.Y; any = true; }
        if (m_blend.TryGetValue((target, z), out Vector2 bz) && bz.Y > 0f) { value.Z = bz.X / bz.Y; any = true; }
        return any;
    }
}
