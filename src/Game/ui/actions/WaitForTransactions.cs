using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Holds its state until no blocking transaction is pending, then fires its event; reports a wait longer than 5 s once.</summary>
public class WaitForTransactions : StateMachineAction
{
    private const float k_longWaitSeconds = 5f;

    /// <summary>Where the reports go; nothing is written without one.</summary>
    public static Action<string>? g_logMethod;

    public Parameter<string> m_finishEvent = new(string.Empty);

    public float m_logTime { get; private set; } = -1f;

    protected override void OnEnter()
    {
        Report("WaitForTransactions enter");
        m_logTime = Time.RealTimeSinceStartup + k_longWaitSeconds;
        if (Busy()) return;
        Report("WaitForTransactions completeImmediate");
        SendEvent(m_finishEvent);
        Finish();
    }

    protected override void OnUpdate()
    {
        if (m_logTime != -1f && Time.RealTimeSinceStartup > m_logTime)
        {
            m_logTime = -1f;
            Report("WaitForTransactions longWait");
        }
        if (Busy()) return;
        Report("WaitForTransactions completeLater");
        SendEvent(m_finishEvent);
        Finish();
    }

    private static bool Busy() => ServerTransactionController.Instance is { } transactions && transactions.IsBusy(false);

    private static void Report(string text) => g_logMethod?.Invoke(text);
}
