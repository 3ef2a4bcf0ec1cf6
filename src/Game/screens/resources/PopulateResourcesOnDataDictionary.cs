/*
 * Copies the balances listed in m_resources into the dictionary beside it, once on registering and
 * again whenever the resources raise their update event. With an FEScreen on the same object the
 * screen's transitions register and unregister it; without one, enabling and disabling do. Both
 * paths share m_subscribed, which is null while nothing is attached.
 */
using Kerbside.Engine;
using KV;

/// <summary>Keeps a dictionary filled with chosen balances, under each type's lower-case name, while its screen shows (or while enabled).</summary>
public class PopulateResourcesOnDataDictionary : Component
{
    public List<eResourceType> m_resources = new();
    public UIDataDictionary? m_dd;
    public FEScreen? m_screen;

    private PlayerResources? m_subscribed;

    protected override void OnCreated()
    {
        m_dd = GetComponent<UIDataDictionary>();
        m_screen = GetComponent<FEScreen>();
    }

    protected override void OnEnabled()
    {
        if (m_screen == null) Register();
    }

    protected override void OnDisabled()
    {
        if (m_screen == null) Unregister();
    }

    private void OnTransitionInStarted() => Register();

    private void OnTransitionOutStarted() => Unregister();

    private void Register()
    {
        PlayerResources? resources = PlayerData.GetResources();
        if (resources == null) return;
        // Dropping an earlier subscription first keeps a repeated Register from running Refresh
        // twice per update.
        Unregister();
        m_subscribed = resources;
        resources.m_resourcesUpdatedEvent += Refresh;
        Refresh();
    }

    private void Unregister()
    {
        // Detaches from the object that was subscribed to, even if PlayerData returns another by
        // now.
        if (m_subscribed != null) m_subscribed.m_resourcesUpdatedEvent -= Refresh;
        m_subscribed = null;
    }

    public void Refresh()
    {
        PlayerResources? resources = PlayerData.GetResources();
        if (resources == null || m_dd == null) return;
        foreach (eResourceType type in m_resources)
        {
            m_dd.SetVariable(type.ToString().ToLowerInvariant(), resources.GetResource(type), true);
        }
    }
}
