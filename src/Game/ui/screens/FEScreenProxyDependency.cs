using Kerbside.Engine;

namespace KV;

/// <summary>Names the lazily loaded screens a screen needs; the manager loads them whenever the screen is looked up.</summary>
public class FEScreenProxyDependency : Component
{
    public FEScreenProxy?[] m_dependencies = [];

    public void LoadDependencies()
    {
        foreach (FEScreenProxy? dependency in m_dependencies)
        {
            if (dependency.IsAlive() && !dependency.m_loaded) dependency.ForceScreenLoad();
        }
    }
}
