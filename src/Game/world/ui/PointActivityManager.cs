using Kerbside.Engine;
using KV;

/// <summary>The speed traps' manager. So far only the switch for their world signs.</summary>
[StandIn("world")]
public class PointActivityManager : SingletonBehaviour<PointActivityManager>
{
    /// <summary>The speed traps' signs in the world.</summary>
    public List<SceneObject> m_worldSigns = new();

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
