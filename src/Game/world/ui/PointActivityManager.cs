using Kerbside.Engine;
using KV;

/// <summary>The speed traps' manager. So far only the switch for their world signs and the start-up the world load makes.</summary>
[StandIn("world")]
public class PointActivityManager : SingletonBehaviour<PointActivityManager>
{
    /// <summary>The speed traps' signs in the world.</summary>
    public List<SceneObject> m_worldSigns = new();

    /// <summary>True once the world load has initialised it.</summary>
    public bool IsInitialised { get; private set; }

    public void Init() => IsInitialised = true;

    public void DisableWorldUI()
    {
        foreach (SceneObject sign in m_worldSigns)
        {
            sign.SetActive(false);
        }
    }

    public void EnableWorldUI()
    {
        foreach (SceneObject sign in m_worldSigns)
        {
            sign.SetActive(true);
        }
    }
}
