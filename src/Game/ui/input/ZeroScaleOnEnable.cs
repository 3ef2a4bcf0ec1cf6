using System.Numerics;
using Kerbside.Engine;

namespace KV;

/// <summary>Shrinks its object to nothing whenever it is enabled (for a tween to grow it back).</summary>
public class ZeroScaleOnEnable : Component
{
    protected override void OnEnabled() => Transform.LocalScale = Vector3.Zero;
}
