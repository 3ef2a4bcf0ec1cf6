using Kerbside.Engine;

/// <summary>A marker scenes may carry; it has no behaviour of its own.</summary>
public class ServerDebugPanel : Component
{
}
