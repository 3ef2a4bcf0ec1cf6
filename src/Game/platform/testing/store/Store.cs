using Kerbside.Engine;

namespace TormelPlatform.Testing.Store;

/// <summary>The store test screen; no behaviour.</summary>
public class Store : Component
{
}
