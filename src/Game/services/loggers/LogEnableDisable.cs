using Kerbside.Engine;

namespace KV;

/// <summary>Scenes may carry it; it logs nothing.</summary>
public class LogEnableDisable : Component
{
}
