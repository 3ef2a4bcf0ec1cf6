using Kerbside.Engine;

/// <summary>
/// One node of the hand-placed road graph; its transform position is the node's position. A link is
/// listed on both of its nodes. <see cref="Previous"/> and <see cref="Distance"/> hold the last search's result.
/// </summary>
public class NavigationNode : Component
{
    /// <summary>The nodes this node is linked to.</summary>
    public List<NavigationNode> m_connections = new();

    /// <summary>The node before this one on the cheapest way the last search found, or null.</summary>
    public NavigationNode? Previous { get; set; }

    /// <summary>The last search's cost of reaching this node, in metres; may be negative (the heading bias).</summary>
    public float Distance { get; set; }

    /// <summary>Links two nodes both ways, once.</summary>
    public static void Link(NavigationNode a, NavigationNode b)
    {
        if (a == b) return;
        if (!a.m_connections.Contains(b)) a.m_connections.Add(b);
        if (!b.m_connections.Contains(a)) b.m_connections.Add(a);
    }
}
