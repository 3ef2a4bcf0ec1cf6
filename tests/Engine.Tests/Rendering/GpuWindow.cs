using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Rl = Raylib_cs.Raylib;

namespace Kerbside.Engine.Tests.Rendering;

/// <summary>
/// One hidden window, and its GL context, for all the GPU backend tests, owned by a thread of its own that runs
/// every GL call. Opening and closing a window per test loads and unloads the GL driver each time, and under
/// load a window opened just after another closed crashed the test host inside InitWindow; a GL context is
/// also current on one thread only, while xunit may run consecutive tests on different threads.
/// </summary>
public sealed class GpuWindow : IDisposable
{
    private const int k_width = 320;
    private const int k_height = 240;
    private readonly BlockingCollection<Action> m_work = new();
    private readonly Thread? m_thread;

    public GpuWindow()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        m_thread = new Thread(Loop) { IsBackground = true, Name = "GpuWindow" };
        m_thread.Start();
        Run(() =>
        {
            Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            Rl.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
            Rl.InitWindow(k_width, k_height, "gpu backend test");
        });
    }

    /// <summary>False without a display (the tests then skip).</summary>
    public bool IsOpen => m_thread is not null;

    /// <summary>Runs the work on the window's thread and waits for it; what it throws is thrown here.</summary>
    public void Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (m_thread is null) throw new InvalidOperationException("GpuWindow: no display, no window");
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        m_work.Add(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
    }

    public void Dispose()
    {
        if (m_thread is null) return;
        Run(Rl.CloseWindow);
        m_work.CompleteAdding();
        m_thread.Join();
        m_work.Dispose();
    }

    private void Loop()
    {
        foreach (var work in m_work.GetConsumingEnumerable()) work();
    }
}
