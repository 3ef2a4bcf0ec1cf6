using KV;

/// <summary>Keeps the world's floating activity signs, and hides or shows them all (with the speed traps' signs) around races and customisation.</summary>
public class WorldController : SingletonBehaviour<WorldController>
{
    public List<WorldUIBillboard> m_billboards = new();

    public void RegisterBillboard(WorldUIBillboard billboard) => m_billboards.Add(billboard);

    public void UnregisterBillboard(WorldUIBillboard billboard) => m_billboards.Remove(billboard);

    public void DisableWorldUI()
    {
        foreach (WorldUIBillboard billboard in m_billboards)
        {
            billboard.m_hide = true;
        }
        PointActivityManager.Instance?.DisableWorldUI();
    }

    public void EnableWorldUI()
    {
        foreach (WorldUIBillboard billboard in m_billboards)
        {
            billboard.m_hide = false;
        }
        PointActivityManager.Instance?.EnableWorldUI();
    }
}
