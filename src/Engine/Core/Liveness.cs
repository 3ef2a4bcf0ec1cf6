using System.Diagnostics.CodeAnalysis;

namespace Kerbside.Engine;

/// <summary>
/// Liveness tests. A destroyed object or component reads as absent at once, even though it is
/// released only at the end of the frame; game code writes <c>x.IsAlive()</c> for "exists".
/// </summary>
public static class Liveness
{
    /// <summary>False for null or a destroyed object.</summary>
    public static bool IsAlive([NotNullWhen(true)] this SceneObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>False for null or a destroyed component (or one whose object is destroyed).</summary>
    public static bool IsAlive([NotNullWhen(true)] this Component? c) => c is not null && !c.IsDestroyed;

    /// <summary>False for null or the transform of a destroyed object.</summary>
    public static bool IsAlive([NotNullWhen(true)] this Transform? t) => t is not null && !t.SceneObject.IsDestroyed;
}
