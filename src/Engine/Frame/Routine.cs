using System.Collections;

namespace Kerbside.Engine;

/// <summary>
/// A frame-resumed routine: a stack of iterators (nested routines run inline) and what the top
/// one waits for. The runtime resumes it in the routine phase or at the end of the frame.
/// </summary>
internal sealed class Routine
{
    private readonly Stack<IEnumerator> m_stack = new();
    private readonly EngineRuntime m_runtime;
    private int m_minFrame;
    private double m_until;
    private WaitClock m_clock;
    private IRoutineWait? m_wait;
    private IAsyncOperation? m_operation;
    private bool m_advancing;

    public Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        m_runtime = owner.SceneObject.Runtime;
        m_stack.Push(body);
        Handle = new RoutineHandle(this);
    }

    public Component Owner { get; }

    public RoutineHandle Handle { get; }

    public bool IsDone { get; private set; }

    /// <summary>Resumes at the end of the frame rather than in the routine phase.</summary>
    public bool AtEndOfFrame { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        m_stack.Clear();
        Owner.RoutineEnded(this);
    }

    /// <summary>Whether the wait is over in the current frame's phase.</summary>
    public bool IsReady()
    {
        if (IsDone || m_runtime.FrameCount < m_minFrame) return false;
        try
        {
            return m_clock switch
            {
                WaitClock.Game => m_runtime.GameTime >= m_until,
                WaitClock.Real => m_runtime.RealTimeSinceStartup >= m_until,
                _ => m_wait is not null ? !m_wait.KeepWaiting : m_operation is null || m_operation.IsDone,
            };
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Stop();
            return false;
        }
    }

    /// <summary>Runs the routine until it waits or ends.</summary>
    public void Advance()
    {
        if (IsDone || m_advancing) return;
        m_advancing = true;
        try
        {
            while (!IsDone)
            {
                var top = m_stack.Peek();
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    Stop();
                    return;
                }
                if (IsDone) return;
                if (!moved)
                {
                    m_stack.Pop();
                    if (m_stack.Count == 0)
                    {
                        Stop();
                        return;
                    }
                    continue;
                }
                bool waiting;
                try
                {
                    waiting = SetWait(top.Current);
                }
                catch (Exception e)
                {
                    // A condition or operation asked for the first time here, not in IsReady:
                    // one that throws ends this routine like a throwing step.
                    Log.Exception(e);
                    Stop();
                    return;
                }
                if (waiting) return;
            }
        }
        finally
        {
            m_advancing = false;
        }
    }

    /// <summary>Records what the yielded value waits for; false when the routine may go on at once.</summary>
    private bool SetWait(object? value)
    {
        m_wait = null;
        m_operation = null;
        m_clock = WaitClock.None;
        AtEndOfFrame = false;
        int next = m_runtime.FrameCount + 1;
        switch (value)
        {
            case null:
                m_minFrame = next;
                return true;
            case WaitForSeconds s:
                m_minFrame = next;
                m_clock = WaitClock.Game;
                m_until = m_runtime.GameTime + s.Seconds;
                return true;
            case WaitForRealSeconds rs:
                m_minFrame = next;
                m_clock = WaitClock.Real;
                m_until = m_runtime.RealTimeSinceStartup + rs.Seconds;
                return true;
            case WaitForEndOfFrame:
                AtEndOfFrame = true;
                m_minFrame = m_runtime.InFrame && m_runtime.Phase < FramePhase.EndOfFrame ? m_runtime.FrameCount : next;
                return true;
            case IRoutineWait w:
                if (!w.KeepWaiting) return false;
                m_wait = w;
                m_minFrame = next;
                return true;
            case IAsyncOperation op:
                if (op.IsDone) return false;
                m_operation = op;
                m_minFrame = next;
                return true;
            case IEnumerator nested:
                m_stack.Push(nested);
                return false;
            default:
                // Anything else waits one frame.
                m_minFrame = next;
                return true;
        }
    }

    private enum WaitClock
    {
        None,
        Game,
        Real,
    }
}
