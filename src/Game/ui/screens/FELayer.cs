using System.Collections;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// A named part of the front end that is drawn while some screen on the combined stack needs it. It
/// shows and hides itself through the <see cref="FELayerTransition"/> components on and below its
/// object, and broadcasts focus and transition messages (with itself as argument) to them all.
/// Its routines run on the screen manager, so they go on while the layer's object is inactive.
/// </summary>
public partial class FELayer : Component
{
    public eState m_state = eState.OUT;
    public bool m_hasFocus;
    public bool m_initialised;
    private RoutineHandle? m_transitionCoroutine;
    private readonly List<FELayerTransition> m_transitions = new();

    /// <summary>The stack of the topmost screen that needs the layer (set by the manager's recompute).</summary>
    public string StackName { get; set; } = string.Empty;

    protected override void OnStart() => Init();

    protected override void OnDestroyed() => FEScreenManager.Instance?.UnregisterLayer(this);

    /// <summary>First call only: registers the layer and leaves its object active only when the manager shows it.</summary>
    public virtual void Init()
    {
        if (m_initialised) return;
        SceneObject.SetActive(true);
        m_initialised = true;
        FEScreenManager? manager = FEScreenManager.Instance;
        manager?.RegisterLayer(this);
        if (manager is not null && manager.IsLayerVisible(this))
        {
            SetFocus(manager.IsLayerActive(this));
        }
        else
        {
            SceneObject.SetActive(false);
            SetFocus(false);
        }
    }

    public virtual void SetFocus(bool focus)
    {
        if (focus != m_hasFocus) BroadcastMessage(focus ? "OnFocus" : "OnUnfocus");
        m_hasFocus = focus;
    }

    /// <summary>Drawing order among the drawn layers (0 = back).</summary>
    public virtual void SetDepth(int depth)
    {
    }

    public void TransitionIn()
    {
        if (m_state == eState.TRANSITIONING_IN || m_state == eState.IN) return;
        Restart(TransitionInRoutine());
    }

    public void TransitionOut()
    {
        if (m_state == eState.TRANSITIONING_OUT || m_state == eState.OUT) return;
        Restart(TransitionOutRoutine());
    }

    private void Restart(IEnumerator routine)
    {
        FEScreenManager? manager = FEScreenManager.Instance;
        if (manager is null)
        {
            Debug.LogError("FELayer: " + Name + " cannot transition without a screen manager", this);
            return;
        }
        manager.StopRoutine(m_transitionCoroutine);
        m_transitionCoroutine = null;
        m_transitionCoroutine = manager.StartRoutine(routine);
    }

    public bool IsTransitioning() => m_state == eState.TRANSITIONING_IN || m_state == eState.TRANSITIONING_OUT;

    public bool IsTransitioningAndActive() => SceneObject.ActiveInHierarchy && IsTransitioning();

    public bool IsTransitioningOut() => SceneObject.ActiveInHierarchy && m_state == eState.TRANSITIONING_OUT;

    public bool HasFocus() => m_hasFocus;

    public bool IsInitialised() => m_initialised;

    private IEnumerator TransitionInRoutine()
    {
        bool wasOut = m_state == eState.TRANSITIONING_OUT || m_state == eState.OUT;
        m_state = eState.TRANSITIONING_IN;

        // Layers coming in wait for a lazy load to settle and for every layer going out.
        while (Time.FrameCount < (FEScreenManager.Instance?.MinFrameForTransitionIn ?? 0)) yield return null;
        while (FEScreenManager.Instance?.IsTransitioningOut() ?? false) yield return null;

        SceneObject.SetActive(true);
        CollectTransitions();
        if (wasOut)
        {
            foreach (FELayerTransition t in m_transitions) t.StartTransitionIn();
        }
        BroadcastMessage("OnTransitionInStarted", this);

        float last = Time.RealTimeSinceStartup;
        while (true)
        {
            float now = Time.RealTimeSinceStartup;
            float step = now - last;
            last = now;
            bool running = false;
            foreach (FELayerTransition t in m_transitions)
            {
                if (t.IsAlive() && t.UpdateTransitionIn(step)) running = true;
            }
            if (!running) break;
            yield return null;
        }

        BroadcastMessage("OnTransitionInFinished", this);
        m_state = eState.IN;
    }

    private IEnumerator TransitionOutRoutine()
    {
        CollectTransitions();
        // A layer interrupted on its way in does not restart its transitions; they are still polled.
        if (m_state == eState.IN)
        {
            foreach (FELayerTransition t in m_transitions) t.StartTransitionOut();
        }
        m_state = eState.TRANSITIONING_OUT;
        BroadcastMessage("OnTransitionOutStarted", this);

        // Each pass is followed by a frame, so a layer going out stays drawn for at least one frame.
        float last = Time.RealTimeSinceStartup;
        bool running;
        do
        {
            float now = Time.RealTimeSinceStartup;
            float step = now - last;
            last = now;
            running = false;
            foreach (FELayerTransition t in m_transitions)
            {
                if (t.IsAlive() && t.UpdateTransitionOut(step)) running = true;
            }
            yield return null;
        }
        while (running);

        m_state = eState.OUT;
        BroadcastMessage("OnTransitionOutFinished", this);
        SceneObject.SetActive(false);
    }

    private void CollectTransitions()
    {
        m_transitions.Clear();
        m_transitions.AddRange(SceneObject.GetComponentsInChildren<FELayerTransition>(true));
    }
}
