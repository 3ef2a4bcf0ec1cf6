using Kerbside.Engine;

namespace KV;

/// <summary>A marker scenes may carry; it has no behaviour of its own.</summary>
public class DebugHud : Component
{
}
