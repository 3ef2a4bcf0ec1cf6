using System.Diagnostics;
using Kerbside.Engine;

namespace Kerbside.TestSupport;

/// <summary>
/// Steps a headless run while the test waits on real threads (sockets, HTTP, file work): a frame, then a
/// millisecond of wall-clock time for those threads, until the condition holds or the wall-clock limit passes.
/// The limit is for an idle machine and stretches with the machine's load (<see cref="MachineLoad"/>).
/// </summary>
public static class FramePump
{
    /// <summary>True once the condition holds; false when it still does not after the limit.</summary>
    public static bool Until(HeadlessHost host, Func<bool> condition, double wallSeconds = 20)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(condition);
        double limit = MachineLoad.Seconds(wallSeconds);
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > limit) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>The same wait over any frame loop (a window host's, say): <paramref name="step"/> runs one frame.</summary>
    public static bool Until(Action step, Func<bool> condition, double wallSeconds = 20)
    {
        ArgumentNullException.ThrowIfNull(step);
        ArgumentNullException.ThrowIfNull(condition);
        double limit = MachineLoad.Seconds(wallSeconds);
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > limit) return false;
            step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps until this much engine time has passed, with the same pause between frames.</summary>
    public static void For(HeadlessHost host, double virtualSeconds)
    {
        ArgumentNullException.ThrowIfNull(host);
        double end = Time.RealTimeSinceStartup + virtualSeconds;
        while (Time.RealTimeSinceStartup < end - 1e-6)
        {
            host.Step();
            Thread.Sleep(1);
        }
    }
}
