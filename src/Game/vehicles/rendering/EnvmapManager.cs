using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using KV;
using static KV.DeviceBase;

/// <summary>
/// Decides from the performance tier which environment map the world's cars reflect (a packaged cube
/// map below HIGH, a dynamic sphere capture above) and holds the map in force.
/// </summary>
public partial class EnvmapManager : SingletonBehaviour<EnvmapManager>
{
    public enum eState
    {
        None = 0,
        Dynamic = 1,
        DynamicSphere = 2,
        Static = 3,
    }

    public bool m_overrideEnvReflections;
    private SimpleStateMachine? m_stateMachine;
    private Texture? m_activeEnvmap;
    private bool m_usingEnvReflections;
    private bool m_enabledOnce;

    public eState State { get; private set; } = eState.None;

    /// <summary>The map in force; writing it brings the scene's default reflections up to date on the next frame.</summary>
    public Texture? ActiveEnvmap
    {
        get => m_activeEnvmap;
        set
        {
            m_activeEnvmap = value;
            m_usingEnvReflections = false;
        }
    }

    /// <summary>The kind of map a tier uses: the static cube map below HIGH, the sphere capture at HIGH and BEST.</summary>
    public static eState StateForTier(eDevicePerformance tier) => tier < eDevicePerformance.HIGH ? eState.Static : eState.DynamicSphere;

    protected override void OnEnabled()
    {
        if (!m_enabledOnce)
        {
            m_enabledOnce = true;
            m_stateMachine = GetComponent<SimpleStateMachine>();
            m_stateMachine?.SetState(nameof(eState.None));
        }
        Refresh();
    }

    /// <summary>Decides the state again.</summary>
    public void Refresh()
    {
        if (m_stateMachine != null && SceneObject.ActiveInHierarchy)
        {
            StartRoutine(Decide());
        }
    }

    /// <summary>
    /// Shows a kind of map whatever the tier: the developer's switch, the one way the six-face cube capture is shown in
    /// the world (no tier chooses it). Cars made from now on take the matching materials; the next <see cref="Refresh"/>
    /// decides by the tier again.
    /// </summary>
    public void Show(eState state)
    {
        StopAllRoutines();
        State = state;
        string name = state.ToString();
        if (m_stateMachine != null && !m_stateMachine.IsState(name))
        {
            m_stateMachine.SetState(nameof(eState.None));
            m_stateMachine.SetState(name);
        }
    }

    private IEnumerator Decide()
    {
        State = eState.None;
        while (FEScreenManager.Instance == null)
        {
            yield return null;
        }
        State = StateForTier(DeviceSettings.CurrentPerformance);
        string name = State.ToString();
        if (m_stateMachine != null && !m_stateMachine.IsState(name))
        {
            m_stateMachine.SetState(nameof(eState.None));
            m_stateMachine.SetState(name);
        }
    }

    protected override void OnFrame()
    {
        if (m_overrideEnvReflections == m_usingEnvReflections)
        {
            return;
        }
        m_usingEnvReflections = m_overrideEnvReflections;
        if (!m_overrideEnvReflections || DeviceSettings.CurrentPerformance < eDevicePerformance.HIGH)
        {
            SceneLighting.DefaultReflection = ReflectionSource.Sky;
        }
        else
        {
            SceneLighting.CustomReflection = m_activeEnvmap as CubeMap;
            SceneLighting.DefaultReflection = ReflectionSource.Custom;
        }
    }
}
