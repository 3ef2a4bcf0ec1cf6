using System.Buffers;
using System.Runtime.CompilerServices;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Growth for the work stacks of walks over hierarchies. A walk keeps its stack as a span (on the thread's stack
/// at first) and a count in locals, which stay in registers; when a push would not fit, <see cref="Grow"/> moves
/// the entries to a pooled array twice the size, so no node is ever left out. <see cref="Release"/> returns the
/// array at the end. Walks call it without try/finally (which would keep their locals out of registers), so one
/// that throws leaves the array to the collector.
/// </summary>
internal static class NodeStack
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Span<T> Grow<T>(Span<T> stack, ref T[]? rented) where T : unmanaged
    {
        var bigger = ArrayPool<T>.Shared.Rent(Math.Max(16, stack.Length * 2));
        stack.CopyTo(bigger);
        Release(rented);
        rented = bigger;
        return bigger;
    }

    public static void Release<T>(T[]? rented) where T : unmanaged
    {
        if (rented is not null)
        {
            ArrayPool<T>.Shared.Return(rented);
        }
    }
}
